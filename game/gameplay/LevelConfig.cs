using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>One level: its id, the rewarded-video placement of its play-on offer and its rules.</summary>
public sealed class LevelConfig
{
    /// <summary>The level id, for example "Level0001".</summary>
    public string id = "";

    public string playOnVideoPlacementId = "default";

    public GameConfig gameConfig = new();

    /// <summary>
    /// Writes every fault of the level's rules to the log as an error naming the level and the
    /// field, including a <see cref="GameConfig.defaultBallType"/> without a template. The game
    /// still runs such a level as each field's description says; true when nothing was found.
    /// </summary>
    public bool Validate(BallTemplatesConfig? ballTemplates = null)
    {
        var problems = gameConfig.FindProblems();
        if (ballTemplates is not null && ballTemplates.GetTemplate(gameConfig.defaultBallType) is null)
            problems.Add($"defaultBallType {gameConfig.defaultBallType} has no template in {ballTemplates.Name}");
        foreach (var problem in problems)
            Log.Error($"Level {id}: {problem}.");
        return problems.Count == 0;
    }
}

/// <summary>A level shipped with the game: one <see cref="LevelConfig"/> in <see cref="config"/>.</summary>
public sealed class LevelConfigAsset : ConfigAsset
{
    /// <summary>The folder of all level assets.</summary>
    public const string LEVEL_CONFIGS_ASSET_PATH = "Levels";

    public LevelConfig config = new();
}
