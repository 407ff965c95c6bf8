namespace Zelvaro.Tools.Levels;

/// <summary>The part a level plays in the curve.</summary>
public enum LevelRole
{
    /// <summary>The first level: it teaches the game and is won by everyone.</summary>
    Tutorial,

    /// <summary>A breather after a hard level: fewer colours, a fuller cup, smaller tasks.</summary>
    Gentle,

    Normal,

    /// <summary>The ninth level of every ten.</summary>
    Hard,

    /// <summary>The last level before every fiftieth: the hardest of its fifty.</summary>
    Boss,
}

/// <summary>
/// The difficulty curve, as the share of fresh plays (attempt count 0) the bot should win. It falls
/// from near-certain wins over the first hundred levels to a plateau a little above 40 %, and
/// within every ten levels it rises in a saw-tooth: a gentle level first, a dip in the middle,
/// the hard ninth level, then the tenth (which unlocks the next colour scheme) a little easier. The
/// forty-ninth of every fifty is a boss level. The first twenty levels swing only half as far.
/// </summary>
public static class DifficultyCurve
{
    public const int BLOCK = 10;
    public const int BOSS_PERIOD = 50;

    public const float PLATEAU = 0.42f;
    public const float EARLY_BONUS = 0.52f;
    public const float DECAY_LEVELS = 110f;

    public const float MIN_WIN_RATE = 0.2f;
    public const float MAX_WIN_RATE = 0.97f;

    /// <summary>Change of the win rate by position in a block of ten (0 is the block's first level).</summary>
    static readonly float[] BlockSwing = [0.14f, 0.07f, 0.03f, 0f, -0.03f, 0.03f, -0.04f, -0.07f, -0.13f, -0.03f];

    const float BOSS_SWING = -0.2f;

    public static LevelRole RoleOf(int level)
    {
        if (level <= 1)
            return LevelRole.Tutorial;
        if (level % BOSS_PERIOD == BOSS_PERIOD - 1)
            return LevelRole.Boss;
        return BlockPosition(level) switch
        {
            0 => LevelRole.Gentle,
            8 => LevelRole.Hard,
            _ => LevelRole.Normal,
        };
    }

    /// <summary>Where the level lies in its block of ten: 0 for levels 1, 11, 21 …</summary>
    public static int BlockPosition(int level) => (level - 1) % BLOCK;

    /// <summary>The overall trend, before the saw-tooth.</summary>
    public static float Trend(int level) => PLATEAU + EARLY_BONUS * MathF.Exp(-(level - 1) / DECAY_LEVELS);

    /// <summary>The share of fresh plays the bot should win.</summary>
    public static float TargetWinRate(int level)
    {
        if (RoleOf(level) == LevelRole.Tutorial)
            return 1f;
        float swing = RoleOf(level) == LevelRole.Boss ? BOSS_SWING : BlockSwing[BlockPosition(level)];
        if (level <= 2 * BLOCK)
            swing *= 0.5f;
        return Math.Clamp(Trend(level) + swing, MIN_WIN_RATE, MAX_WIN_RATE);
    }
}
