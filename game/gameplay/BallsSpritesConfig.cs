using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>The sprites of every ball type and colour: default, activated and task icon.</summary>
public sealed class BallsSpritesConfig : ConfigAsset
{
    public List<BallTypeSprites> ballsSprites = new();

    Dictionary<BallType, BallTypeSprites>? ballsSpritesDict;

    /// <summary>The type map, built from the list on first use (the first entry of a type wins).</summary>
    public IReadOnlyDictionary<BallType, BallTypeSprites> BallsSpritesDict => ballsSpritesDict ??= FirstByKey(ballsSprites, s => s.ballType);

    /// <summary>The record for the type and colour, or an all-empty record when the table has none.</summary>
    public BallColorSprites GetBallSprites(BallType type, BallColor color) =>
        BallsSpritesDict.TryGetValue(type, out var sprites) ? sprites.GetSpritesByColor(color) : default;

    public Sprite? GetDefaultBallSprite(BallType type, BallColor color) => GetBallSprites(type, color).defaultBallSprite;

    public Sprite? GetActivatedBallSprite(BallType type, BallColor color) => GetBallSprites(type, color).activatedBallSprite;

    public Sprite? GetTaskBallSprite(BallType type, BallColor color) => GetBallSprites(type, color).taskSprite;

    internal static Dictionary<TKey, TValue> FirstByKey<TKey, TValue>(List<TValue>? list, Func<TValue, TKey> key)
        where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue>();
        foreach (var entry in list ?? [])
            if (entry is not null)
                map.TryAdd(key(entry), entry);
        return map;
    }
}

/// <summary>The sprites of one ball type, by colour.</summary>
[Serializable]
public sealed class BallTypeSprites
{
    public BallType ballType;
    public List<BallColorSprites> ballColorsSprites = new();

    Dictionary<BallColor, BallColorSprites>? ballColorsSpritesDict;

    /// <summary>The colour map, built from the list on first use (the first entry of a colour wins).</summary>
    public IReadOnlyDictionary<BallColor, BallColorSprites> ColorSprites =>
        ballColorsSpritesDict ??= BallsSpritesConfig.FirstByKey(ballColorsSprites, s => s.color);

    public BallColorSprites GetSpritesByColor(BallColor color) =>
        ColorSprites.TryGetValue(color, out var sprites) ? sprites : default;
}

/// <summary>The three sprites of one colour; the task sprite is a task's icon on the game screen.</summary>
public record struct BallColorSprites
{
    public BallColor color;
    public Sprite? defaultBallSprite;
    public Sprite? activatedBallSprite;
    public Sprite? taskSprite;
}
