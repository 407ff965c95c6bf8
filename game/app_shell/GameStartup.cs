using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Main;

/// <summary>
/// What the executable starts: registers the game's scenes with the running engine and names the
/// scene to open first: the bootstrap scene, which starts the services and then loads the main
/// scene on the menu, the next level ("--play") or one screen ("--screen NAME").
/// </summary>
public static class GameStartup
{
    public static string? RegisterScenes(Runtime runtime, LaunchArguments args)
    {
        DamagedCopiesReport.LogCopiesWithMoreProgress();
        ApplySafeArea(runtime, args.Get("safe-area"));
        var start = new MainSceneStart(Play: args.Has("play"), Screen: args.Get("screen"), Developer: args.Has("developer"));
        // A player's start shows the splash; the starts for testing go straight on.
        bool splash = !start.Play && start.Screen is null;
        BootstrapScene.Register(runtime, splash, MainScene.SCENE_NAME);
        MainScene.Register(runtime, start);
        return BootstrapScene.SCENE_NAME;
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
