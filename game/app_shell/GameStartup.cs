using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Platform.RemoteConfig;

namespace Zelvaro.Main;

/// <summary>
/// What the executable starts: registers the game's scenes with the running engine and names the
/// scene to open first for the command-line options, or null when no game mode was asked for.
/// </summary>
public static class GameStartup
{
    public static string? RegisterScenes(Runtime runtime, LaunchArguments args)
    {
        RemoteConfigClient.OverrideAddress(args.Get("remote-config"));
        GameplaySandbox.Register(runtime);
        // "--sandbox" plays one built-in level; until the menus exist it is also what starts by default.
        return GameplaySandbox.SCENE_NAME;
    }
}
