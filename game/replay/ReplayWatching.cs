using Zelvaro.Engine;
using Zelvaro.Main.UI;

namespace Zelvaro.Main.Replay;

/// <summary>The scene that shows a replay file in the window: the main scene, with the game screen opened on the replay over the menu.</summary>
public static class ReplayWatching
{
    public const string SCENE_NAME = "Replay";

    /// <summary>
    /// Registers the scene for the file and has the bootstrap scene (no splash) open it once the
    /// services are up; returns the scene to open first. The file is read when the scene is built.
    /// </summary>
    public static string Register(Runtime runtime, string file)
    {
        string path = Path.GetFullPath(file);
        runtime.Scenes.Register(SCENE_NAME, _ =>
        {
            var director = MainScene.Build(MainSceneStart.Menu);
            var replay = ReplayFile.Read(path, out string? problem);
            if (replay is null)
            {
                Log.Error($"The replay cannot be shown: {problem}.");
                Runtime.Current.Application.RequestQuit();
                return;
            }
            Log.ErrorContext = $"replay {path}";
            Log.Info($"Watching the replay {path}: {replay.levelId}, attempt {replay.attempt + 1}, {replay.LastFrame} frames. Space pauses; paused, the right arrow steps one frame.");
            director.replayToWatch = replay;
        });
        BootstrapScene.Register(runtime, withSplash: false, SCENE_NAME);
        return BootstrapScene.SCENE_NAME;
    }
}
