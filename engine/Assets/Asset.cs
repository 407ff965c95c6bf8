namespace Zelvaro.Engine;

/// <summary>Something the game ships or makes once and shares: sprites, materials, sounds, configuration.</summary>
public abstract class Asset
{
    /// <summary>The asset's path under the assets folder without extension ("Levels/Level0001"), or a given name.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>A named data asset read from a JSON file; its public fields are the file's members.</summary>
public abstract class ConfigAsset : Asset
{
}

/// <summary>A text file shipped with the game.</summary>
public sealed class TextAsset(string text) : Asset
{
    public string Text { get; } = text;
}
