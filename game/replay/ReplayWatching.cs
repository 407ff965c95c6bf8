using Zelvaro.Engine;
using Zelvaro.Main.UI;

namespace Zelvaro.Main.Replay;

/// <summary>The scene that shows a replay file in the window: the game screens, opened on the replay instead of the next level.</summary>
public static class ReplayWatching
{
    public const string SCENE_NAME = "Replay";

    /// <summary>Registers the scene for the file and returns its name; the file is read when the scene is built.</summary>
    public static string Register(Runtime runtime, string file)
    {
        string path = Path.GetFullPath(file);
        runtime.Scenes.Register(SCENE_NAME, _ =>
        {
            var director = GameScreenScene.Build();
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
        return SCENE_NAME;
    }
}
