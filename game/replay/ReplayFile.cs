using System.Text;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Main.Replay;

/// <summary>
/// Replays as files: the running level's replay in the data folder (written whole and
/// atomically, removed when the level ends), replays kept because errors were logged while their
/// level ran, and any replay file read back. Reading never throws: a file that is too large, not
/// JSON, or outside the bounds a level can play by gives no replay and one sentence why.
/// </summary>
public static class ReplayFile
{
    public const string RUNNING_FILE_NAME = "replay.json";
    public const string KEPT_FOLDER_NAME = "replays";

    /// <summary>Replays kept because of errors, newest first; older ones are removed.</summary>
    public const int KEPT_REPLAYS = 5;

    public const long MAX_FILE_BYTES = 8L << 20;

    /// <summary>About two hours of play at 60 frames a second.</summary>
    public const int MAX_FRAMES = 432_000;

    /// <summary>No recorded frame is longer (the game never runs faster than real time).</summary>
    public const float MAX_FRAME_SECONDS = 1f;

    const float MAX_COORDINATE = 10_000f;

    /// <summary>The running level's replay in the data folder, or null when the run keeps no files.</summary>
    public static string? RunningPath =>
        Runtime.Current.Options.Paths is { } paths ? Path.Combine(paths.DataDirectory, RUNNING_FILE_NAME) : null;

    static string? KeptFolder =>
        Runtime.Current.Options.Paths is { } paths ? Path.Combine(paths.DataDirectory, KEPT_FOLDER_NAME) : null;

    /// <summary>Writes the replay atomically; false (logged) when it could not be written, the previous file unchanged.</summary>
    public static bool Write(string path, LevelReplay replay)
    {
        try
        {
            DataFile.WriteAtomically(path, Encoding.UTF8.GetBytes(Json.ToJson(replay)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay {path} could not be written: {e.Message}");
            return false;
        }
    }

    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>Moves the running replay into the folder of kept replays (the newest few stay); the new path, or null.</summary>
    public static string? Keep(string path, LevelReplay replay)
    {
        if (KeptFolder is not { } folder)
            return null;
        try
        {
            DataFile.CreateFolder(folder);
            string name = $"{replay.levelId}-attempt{replay.attempt + 1}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.json";
            string kept = Path.Combine(folder, name);
            DataFile.WriteAtomically(kept, Encoding.UTF8.GetBytes(Json.ToJson(replay)));
            foreach (var old in Directory.GetFiles(folder, "*.json").OrderByDescending(File.GetLastWriteTimeUtc).Skip(KEPT_REPLAYS))
                File.Delete(old);
            Delete(path);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay {path} could not be kept: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay; null with <paramref name="problem"/> saying why when there is none to play.</summary>
    public static LevelReplay? Read(string path, out string? problem)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"there is no file {path}";
                return null;
            }
            if (info.Length > MAX_FILE_BYTES)
            {
                problem = $"{path} has {info.Length} bytes, more than a replay may have ({MAX_FILE_BYTES})";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new StreamReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = $"{path} cannot be read: {e.Message}";
            return null;
        }
        return Parse(text, path, out problem);
    }

    /// <summary>A replay from its text, checked whole (see <see cref="FindProblem"/>).</summary>
    public static LevelReplay? Parse(string text, string name, out string? problem)
    {
        if (!Json.TryFromJson<LevelReplay>(text, out var replay, out string? error) || replay is null)
        {
            problem = $"{name} is not a replay: {error ?? "empty"}";
            return null;
        }
        problem = FindProblem(replay) is { } found ? $"{name} is not a replay the game can play: {found}" : null;
        return problem is null ? replay : null;
    }

    /// <summary>The first thing that makes the replay unplayable, as a sentence, or null.</summary>
    public static string? FindProblem(LevelReplay replay)
    {
        if (replay.format != LevelReplay.FORMAT)
            return $"its format is {replay.format}, not {LevelReplay.FORMAT}";
        if (replay.levelId is null || LevelScenario.GetLevelIndex(replay.levelId) <= 0 ||
            replay.levelId != LevelScenario.GetLevelId(LevelScenario.GetLevelIndex(replay.levelId)))
            return $"\"{replay.levelId}\" is not a level";
        if (replay.attempt < 0)
            return $"the attempt {replay.attempt} is negative";
        if (replay.frames is null || replay.events is null)
            return "its frames or events are missing";
        if (LevelConfigBounds.FindViolations(replay.config) is { Count: > 0 } violations)
            return $"its rules are out of bounds: {violations[0]}";
        if (!Coordinate(replay.cupX) || !Coordinate(replay.cupY) || !Coordinate(replay.cupZ))
            return "the cup's position is out of bounds";
        if (!double.IsFinite(replay.fixedStepPhase) || replay.fixedStepPhase < 0 || replay.fixedStepPhase > 1)
            return $"the physics phase {replay.fixedStepPhase} is out of bounds";
        if (replay.frames.Count > MAX_FRAMES)
            return $"it has {replay.frames.Count} frames, more than {MAX_FRAMES}";
        for (int i = 0; i < replay.frames.Count; i++)
            if (!float.IsFinite(replay.frames[i]) || replay.frames[i] < 0f || replay.frames[i] > MAX_FRAME_SECONDS)
                return $"frame {i + 1} lasts {replay.frames[i]} s";
        if (replay.events.Count > replay.frames.Count + 1)
            return "it has more events than frames";
        int previous = 0;
        foreach (var e in replay.events)
        {
            if (e.frame < previous || e.frame > replay.frames.Count)
                return $"an event at frame {e.frame} is out of order or beyond the last frame";
            if (e.kind is not (ReplayEvent.TAP or ReplayEvent.PLAY_ON or ReplayEvent.FINISH))
                return $"an event is of the unknown kind \"{e.kind}\"";
            if (e.ball < 0 || e.ball > LevelConfigBounds.MAX_BALLS_IN_CUP * 4 || !Coordinate(e.x) || !Coordinate(e.y))
                return $"the tap at frame {e.frame} is out of bounds";
            previous = e.frame;
        }
        return null;
    }

    static bool Coordinate(float value) => float.IsFinite(value) && Math.Abs(value) <= MAX_COORDINATE;
}
