namespace Zelvaro.Main.UI;

/// <summary>Where the game screens' data lies under the assets folder.</summary>
public static class GameScreenAssets
{
    /// <summary>The colour-scheme controller that recolours the shared materials.</summary>
    public const string COLOR_SCHEMES_PATH = "Prefabs/ColorSchemes";

    /// <summary>The balls' material: a task icon is drawn like its ball.</summary>
    public const string BALL_MATERIAL_PATH = "Materials/Ball";

    /// <summary>The faded balls' material: a met task's icon.</summary>
    public const string MET_TASK_BALL_MATERIAL_PATH = "Materials/BallLost";

    /// <summary>The scheme's background colour: plates drawn over the cup.</summary>
    public const string BACKGROUND_MATERIAL_PATH = "Materials/Background";

    public const string LEVEL_COMPLETE_SOUND_PATH = "Sounds/LevelComplete";
    public const string LEVEL_FAILED_SOUND_PATH = "Sounds/LevelFailed";
}
