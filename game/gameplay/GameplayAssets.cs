namespace Zelvaro.Main.Model;

/// <summary>Where the gameplay's data lies under the assets folder.</summary>
public static class GameplayAssets
{
    /// <summary>The game template: controller, input, cup and its camera.</summary>
    public const string GAME_TEMPLATE_PATH = "Prefabs/Game";

    public const string BALL_TEMPLATES_PATH = "Gameplay/BallTemplates";

    public const string BALLS_SPRITES_PATH = "Gameplay/BallsSprites";
}
