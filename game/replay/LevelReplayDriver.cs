using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Main.Replay;

/// <summary>
/// Records a level as it is played, or plays a recorded one again, on the level's own object.
/// Everything that changes the level from outside (its start, taps, the play-on answer, ending it)
/// waits for this component's update and takes effect there, in the same place of the frame
/// whether it comes from the player or from the record, so the same frames give the same pile.
/// Recording, it writes the replay after the start, after every tap and answer, and whenever the
/// pile comes to rest. Playing, it
/// applies the recorded events at their frames while the engine runs the recorded frames (see
/// <see cref="ReplayPlayback"/>); a resumed level then goes on recording from where the record ends.
/// </summary>
public sealed class LevelReplayDriver : Behaviour
{
    public enum DriverMode
    {
        Recording = 0,
        Playing = 1,
    }

    GameController? game;
    LevelReplay replay = new();
    string? path;
    bool startRequested;
    bool recordAfterPlayback;
    int frame = -1;
    int nextEvent;
    readonly List<Pending> pending = new();
    IDisposable? errorListener;
    string? errorContext;
    bool errorsLogged;
    bool wasStill;
    float? quietedVolume;

    /// <summary>The level has started (its first frame); played again, it is false.</summary>
    public event Action<bool>? onStarted;

    /// <summary>The recorded frames have all run: the level goes on live (resumed) or holds (viewed).</summary>
    public event Action? onPlaybackEnded;

    readonly record struct Pending(string kind, Ball? ball);

    public DriverMode Mode { get; private set; }

    public bool IsPlaying => Mode == DriverMode.Playing;

    public LevelReplay Replay => replay;

    /// <summary>The frame the level is in: 0 is the one it started in, -1 before the start.</summary>
    public int Frame => frame;

    /// <summary>Where the replay is written, or null when this level keeps no file.</summary>
    public string? FilePath => path;

    /// <summary>Whether an error line was logged while this level ran.</summary>
    public bool ErrorsLogged => errorsLogged;

    /// <summary>Records the level on <paramref name="controller"/>'s object; <paramref name="file"/> null keeps the replay in memory only.</summary>
    public static LevelReplayDriver Record(GameController controller, LevelReplay replay, string? file)
    {
        var driver = Attach(controller, replay, file);
        driver.Mode = DriverMode.Recording;
        return driver;
    }

    /// <summary>
    /// Plays the replay again on <paramref name="controller"/> (already initialised with its rules
    /// and seed); with <paramref name="goOnRecording"/> the level then goes on as a recording into <paramref name="file"/>.
    /// </summary>
    public static LevelReplayDriver Play(GameController controller, LevelReplay replay, string? file, bool goOnRecording)
    {
        var driver = Attach(controller, replay, file);
        driver.Mode = DriverMode.Playing;
        driver.recordAfterPlayback = goOnRecording;
        controller.cupController?.AnchorAt(replay.CupPosition);
        return driver;
    }

    static LevelReplayDriver Attach(GameController controller, LevelReplay replay, string? file)
    {
        var driver = controller.gameObject.AddComponent<LevelReplayDriver>();
        driver.game = controller;
        driver.replay = replay;
        driver.path = file;
        if (controller.inputController is { } input)
            input.touchRouter = driver.OnTouch;
        if (file is not null)
            Log.ErrorContext = driver.errorContext = $"replay {file}";
        driver.errorListener = Log.ListenToThisFlow((level, _) => driver.errorsLogged |= level == LogLevel.Error);
        return driver;
    }

    /// <summary>Starts the level at the next update (the cup fills).</summary>
    public void RequestStart() => startRequested = true;

    /// <summary>The play-on offer's answer: steps added and play goes on, or the level ends.</summary>
    public void RequestPlayOnAnswer(bool playOn) => Queue(playOn ? ReplayEvent.PLAY_ON : ReplayEvent.FINISH, null);

    /// <summary>The level is to end (the player leaves it).</summary>
    public void RequestFinish() => Queue(ReplayEvent.FINISH, null);

    /// <summary>The player leaves the level: it ends at once, and the replay's last event says when. Played again, nothing (the record decides).</summary>
    public void FinishNow()
    {
        if (Mode != DriverMode.Recording || game is null || frame < 0)
        {
            if (frame < 0 && Mode == DriverMode.Recording)
                game?.FinishGame();
            return;
        }
        replay.events.Add(new ReplayEvent(frame, ReplayEvent.FINISH));
        game.FinishGame();
    }

    void OnTouch(Ball ball) => Queue(ReplayEvent.TAP, ball);

    void Queue(string kind, Ball? ball)
    {
        // Played again, the record decides; the player's own input waits until it has run out.
        if (Mode == DriverMode.Recording)
            pending.Add(new Pending(kind, ball));
    }

    protected override void Update()
    {
        if (game is null || !Exists(game))
            return;
        if (frame < 0)
        {
            if (startRequested)
                BeginLevel();
            return;
        }
        frame++;
        if (Mode == DriverMode.Playing)
            PlayFrame();
        else
            RecordFrame();
    }

    void BeginLevel()
    {
        frame = 0;
        var runtime = Runtime.Current;
        var cup = game!.cupController;
        // Only the empty cup is there: a fresh world forgets the bodies of the levels before.
        runtime.Physics.Renew();
        if (Mode == DriverMode.Playing)
        {
            runtime.FixedStepPhase = replay.fixedStepPhase;
        }
        else
        {
            replay.fixedStepPhase = runtime.FixedStepPhase;
            if (cup is not null)
            {
                replay.CupPosition = cup.GoTransform.LocalPosition;
                cup.AnchorAt(replay.CupPosition);
            }
        }
        game.StartGame();
        cup?.RestartClocks();
        if (Mode == DriverMode.Playing)
        {
            runtime.Playback = new ReplayPlayback(this, fast: recordAfterPlayback);
            // Played again at full speed, the chains' sounds would come all at once.
            if (recordAfterPlayback)
            {
                quietedVolume = AudioListener.Volume;
                AudioListener.Volume = 0f;
            }
            onStarted?.Invoke(false);
            PlayFrame();
            return;
        }
        onStarted?.Invoke(true);
        Save();
    }

    void RecordFrame()
    {
        replay.frames.Add(Runtime.Current.Clock.FrameDeltaTime);
        // A pile come to rest is written too: a level resumed from it looks just as it was left.
        bool still = game!.State == GameController.GameState.Playing && !game.IsComboActive && game.cupController is { IsPileSettled: true };
        if (still && !wasStill)
            Save();
        wasStill = still;
        if (pending.Count == 0)
            return;
        var requests = pending.ToArray();
        pending.Clear();
        bool changed = false;
        foreach (var request in requests)
            changed |= Apply(request);
        if (changed)
            Save();
    }

    /// <summary>Applies one request and records it when it counted.</summary>
    bool Apply(Pending request)
    {
        switch (request.kind)
        {
            case ReplayEvent.TAP:
                if (request.ball is not { } ball || !Exists(ball) || game!.cupController is not { } cup)
                    return false;
                int index = IndexOf(cup.Balls, ball);
                if (index < 0 || !game.TryTouch(ball))
                    return false;
                var position = ball.GoTransform.Position;
                replay.events.Add(new ReplayEvent(frame, ReplayEvent.TAP, index, position.X, position.Y));
                return true;
            case ReplayEvent.PLAY_ON:
                replay.events.Add(new ReplayEvent(frame, ReplayEvent.PLAY_ON));
                game!.PlayOn();
                return true;
            default:
                replay.events.Add(new ReplayEvent(frame, ReplayEvent.FINISH));
                game!.FinishGame();
                return false;
        }
    }

    static int IndexOf(IReadOnlyList<Ball> balls, Ball ball)
    {
        for (int i = 0; i < balls.Count; i++)
            if (ReferenceEquals(balls[i], ball))
                return i;
        return -1;
    }

    void PlayFrame()
    {
        var events = replay.events;
        while (nextEvent < events.Count && events[nextEvent].frame <= frame)
            ApplyRecorded(events[nextEvent++]);
        if (frame < replay.LastFrame)
            return;
        RestoreVolume();
        if (recordAfterPlayback)
        {
            Mode = DriverMode.Recording;
            Log.Info($"{replay.levelId}: the replay has run to its frame {frame}; the level goes on.");
        }
        else
        {
            Log.Info($"{replay.levelId}: the replay has run to its last frame, {frame}.");
        }
        onPlaybackEnded?.Invoke();
    }

    void ApplyRecorded(ReplayEvent e)
    {
        switch (e.kind)
        {
            case ReplayEvent.TAP:
                var ball = FindBall(e);
                if (ball is null || !game!.TryTouch(ball))
                    Log.Warning($"{replay.levelId}: the recorded tap of frame {e.frame} found no ball to take it; the replay has gone its own way.");
                break;
            case ReplayEvent.PLAY_ON:
                game!.PlayOn();
                break;
            default:
                game!.FinishGame();
                break;
        }
    }

    /// <summary>The recorded ball: the one at its place in the cup when it lies where it lay (it always does when the replay plays true), else the nearest to that point.</summary>
    Ball? FindBall(ReplayEvent e)
    {
        if (game!.cupController is not { } cup)
            return null;
        var point = new Vector2(e.x, e.y);
        if (e.ball < cup.Balls.Count && cup.Balls[e.ball] is { } recorded && Exists(recorded))
        {
            var p = recorded.GoTransform.Position;
            if (p.X == e.x && p.Y == e.y)
                return recorded;
        }
        Log.Warning($"{replay.levelId}: the ball tapped at frame {e.frame} is not where it was recorded; the nearest ball takes the tap.");
        Ball? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var candidate in cup.Balls)
        {
            var p = candidate.GoTransform.Position;
            float distance = Vector2.DistanceSquared(new Vector2(p.X, p.Y), point);
            if (distance < best)
                (best, nearest) = (distance, candidate);
        }
        return nearest;
    }

    /// <summary>Writes the replay as it stands (recording into a file only).</summary>
    public void Save()
    {
        if (path is not null && Mode == DriverMode.Recording)
            ReplayFile.Write(path, replay);
    }

    /// <summary>
    /// The level has ended and its attempt is recorded: its file goes, or, when errors were logged
    /// meanwhile, it is kept among the replays to send with the log.
    /// </summary>
    public void Discard()
    {
        if (path is null || Mode != DriverMode.Recording)
            return;
        string running = path;
        path = null;
        // The attempt reaches the disk before its replay goes (preferences are otherwise written off the
        // main thread): a stop in between would lose both.
        Runtime.Current.Preferences.Flush();
        if (errorsLogged && ReplayFile.Keep(running, replay) is { } kept)
            Log.Info($"{replay.levelId}: errors were logged while it was played; its replay is kept as {kept}.");
        else
            ReplayFile.Delete(running);
    }

    void RestoreVolume()
    {
        // Unless the sound was switched meanwhile.
        if (quietedVolume is float volume && AudioListener.Volume == 0f)
            AudioListener.Volume = volume;
        quietedVolume = null;
    }

    protected override void OnDestroy()
    {
        RestoreVolume();
        errorListener?.Dispose();
        errorListener = null;
        if (errorContext is not null && Log.ErrorContext == errorContext)
            Log.ErrorContext = null;
        if (Runtime.Current.Playback is ReplayPlayback playback && playback.Driver == this)
            Runtime.Current.Playback = null;
        if (game is not null && Exists(game) && game.inputController is { } input && input.touchRouter == OnTouch)
            input.touchRouter = null;
    }
}
