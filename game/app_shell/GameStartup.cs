using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Main;

/// <summary>
/// What the executable starts: registers the game's scenes with the running engine and names the
/// scene to open first for the command-line options, or null when no game mode was asked for.
/// </summary>
public static class GameStartup
{
    public static string? RegisterScenes(Runtime runtime, LaunchArguments args)
    {
        DamagedCopiesReport.LogCopiesWithMoreProgress();
        ApplySafeArea(runtime, args.Get("safe-area"));
        GameScreenScene.Register(runtime);
        // "--play" starts on the game screen of the next level, as the main menu's play button will; until the menus exist it is also what starts by default.
        return GameScreenScene.SCENE_NAME;
    }

    /// <summary>"--safe-area L,B,R,T": insets in pixels from the left, bottom, right and top edges, as a phone's cut-outs would leave.</summary>
    static void ApplySafeArea(Runtime runtime, string? value)
    {
        if (value is null)
            return;
        if (!LaunchArguments.TryParseNonNegativeNumbers(value, 4, out var insets))
        {
            Log.Error($"--safe-area needs four insets in pixels, not negative, as L,B,R,T (for example 0,48,0,96), not \"{value}\"; the whole window is used.");
            return;
        }
        runtime.Screen.SafeAreaInsets = (insets[0], insets[1], insets[2], insets[3]);
    }
}
