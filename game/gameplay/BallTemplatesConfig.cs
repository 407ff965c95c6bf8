using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>The ball template of every ball type.</summary>
public sealed class BallTemplatesConfig : ConfigAsset
{
    public List<BallTemplateConfig> templates = new();

    /// <summary>The template of the first entry for the type, or null.</summary>
    public Ball? GetTemplate(BallType ballType)
    {
        foreach (var entry in templates ?? [])
            if (entry is not null && entry.ballType == ballType)
                return entry.template;
        return null;
    }
}

[Serializable]
public sealed class BallTemplateConfig
{
    public BallType ballType;
    public Ball? template;
}
