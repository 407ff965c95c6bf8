using System.Diagnostics;
using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Platform.UI;
using Zelvaro.Tools.Play;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tools.Soak;

/// <summary>What a soak is asked to do.</summary>
public sealed record SoakOptions
{
    /// <summary>Levels to get through: the game is over once this many are won.</summary>
    public int Levels { get; init; } = 1000;

    public int Seed { get; init; } = 1;

    /// <summary>Wall-clock milliseconds one frame may take once the first level is under way.</summary>
    public double FrameBudgetMilliseconds { get; init; } = 50;

    /// <summary>The share by which managed memory may grow from the start of the tenth of the levels to the start of the last (judged from 100 levels on).</summary>
    public double MemoryGrowthLimit { get; init; } = 0.10;

    /// <summary>Where the soak's data folder is made (and removed afterwards); the system's temporary folder unless set.</summary>
    public string? WorkFolder { get; init; }

    /// <summary>Told of each level reached (its number) and its plays so far.</summary>
    public Action<int, int>? Progress { get; init; }
}

/// <summary>What a soak did and what it found wrong (nothing when <see cref="Faults"/> is empty).</summary>
public sealed class SoakReport
{
    public int LevelsWon;
    public int Plays;
    public int Losses;
    public int PlayOnsTaken;
    public int PlayOnsDeclined;
    public int Interstitials;
    public int RateDialogs;
    public int Taps;
    public bool GameOverShown;
    public long Frames;
    public double SlowestFrameMilliseconds;
    public int SlowestFrameLevel;
    public double FrameBudgetMilliseconds;
    public long MemoryFirst;
    public long MemoryLast;
    public int MemoryFirstLevel;
    public int MemoryLastLevel;
    public TimeSpan Elapsed;
    public readonly List<string> Faults = new();

    public bool Passed => Faults.Count == 0;

    public double MemoryGrowth => MemoryFirst > 0 ? (double)(MemoryLast - MemoryFirst) / MemoryFirst : 0;

    public void Write(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"Soak: {LevelsWon} levels won in {Plays} plays ({Losses} lost), {Taps} taps, {Frames} frames, in {Elapsed:h\\:mm\\:ss}."));
        output.WriteLine(string.Create(c, $"  play-on offers: {PlayOnsTaken} taken, {PlayOnsDeclined} declined; interstitials closed: {Interstitials}; rate-us dialogs answered: {RateDialogs}; game over shown: {(GameOverShown ? "yes" : "no")}."));
        output.WriteLine(string.Create(c, $"  frame budget {FrameBudgetMilliseconds:0} ms; slowest frame {SlowestFrameMilliseconds:0.0} ms (level {SlowestFrameLevel})."));
        if (MemoryFirstLevel > 0)
            output.WriteLine(string.Create(c,
                $"  managed memory after a full collection (the least of ten level starts): {MemoryFirst / 1048576.0:0.00} MiB at level {MemoryFirstLevel}, {MemoryLast / 1048576.0:0.00} MiB at level {MemoryLastLevel} ({MemoryGrowth:+0.0%;-0.0%;0.0%})."));
        foreach (var fault in Faults)
            output.WriteLine("  FAULT: " + fault);
        output.WriteLine(Passed ? "Soak passed." : $"Soak failed: {Faults.Count} fault(s).");
    }
}

/// <summary>
/// Plays the game from a fresh data folder through its real screens on the headless host, as a
/// player would, with the window's ad network and analytics outboxes: the start as the executable makes it, every level tapped by the certifying bot
/// through the pointer (after resting on the ball, as a mouse does), play-on offers taken and
/// declined in turn by tapping their buttons, interstitials closed by theirs, the rate-us dialog answered by
/// its stars and buttons, until the game-over screen. The game is over after
/// <see cref="SoakOptions.Levels"/> won levels (the served level count). It stops at the first
/// exception and notes every error line of the log, every frame over the budget and managed
/// memory growing over the limit from the tenth of the levels to the last.
/// </summary>
public sealed class Soak
{
    /// <summary>Frames without a level ending after which the soak counts the game as stuck.</summary>
    public const int STALL_FRAMES = 200_000;

    /// <summary>Frames between two taps on the same dialog control, while it has not answered.</summary>
    const int RETAP_FRAMES = 30;

    readonly SoakOptions options;
    readonly SoakReport report = new();
    HeadlessHost host = null!;
    LevelBot bot = null!;
    int levelNumber;
    long framesSinceProgress;
    int lastDialogTap = int.MinValue;
    bool endCounted;
    bool warm;

    public Soak(SoakOptions options)
    {
        if (options.Levels < 1)
            throw new ArgumentException("A soak needs at least one level.");
        this.options = options;
        report.FrameBudgetMilliseconds = options.FrameBudgetMilliseconds;
    }

    public static SoakReport Run(SoakOptions options) => new Soak(options).Run();

    SoakReport Run()
    {
        var watch = Stopwatch.StartNew();
        string folder = Path.Combine(options.WorkFolder ?? Path.GetTempPath(), $"zelvaro-soak-{Guid.NewGuid():N}");
        var paths = new AppPaths(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
        using (Log.ListenToThisFlow(OnLogLine))
        {
            try
            {
                using (host = new HeadlessHost(new HeadlessOptions
                       {
                           ScreenWidth = LevelPlayer.SCREEN_WIDTH,
                           ScreenHeight = LevelPlayer.SCREEN_HEIGHT,
                           Seed = options.Seed,
                           Paths = paths,
                           RethrowExceptions = true,
                           // The window's device when there is no sound card: it keeps no list of the sounds started.
                           Audio = new SilentAudioBackend(keepsPlayed: false),
                       }))
                {
                    bot = new LevelBot(unchecked(options.Seed * 31 + 7));
                    InstallServices(folder, paths);
                    StartGame();
                    PlayToGameOver();
                }
            }
            catch (Exception e)
            {
                report.Faults.Add($"level {levelNumber}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        report.Elapsed = watch.Elapsed;
        return report;
    }

    void OnLogLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error && report.Faults.Count < 50)
            report.Faults.Add($"level {levelNumber}: error line in the log: {line}");
    }

    /// <summary>
    /// The window's own ad network (house ads, closed by their buttons) and analytics outboxes in
    /// the data folder (kept on disk, uploaded nowhere), so nothing piles up in memory that the
    /// window would not keep; and a served configuration whose level count ends the game after the
    /// soak's levels.
    /// </summary>
    void InstallServices(string folder, AppPaths paths)
    {
        Directory.CreateDirectory(folder);
        string document = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(document, "{\"" + LevelScenario.LEVELS_COUNT_KEY + "\":" + options.Levels.ToString(CultureInfo.InvariantCulture) + "}");
        var analytics = AnalyticsSettings.Load();
        analytics.engineUploadUrl = analytics.firebaseUploadUrl = analytics.facebookUploadUrl = "";
        PlatformServices.Adjust(set => set with
        {
            RemoteConfig = RemoteConfigClient.At(new Uri(document).AbsoluteUri),
            Ads = AdsPlatform.CreateHouseNetwork(),
            AnalyticsSinks = AnalyticsOutboxClient.ForDataFolder(paths.DataDirectory, analytics),
        });
    }

    /// <summary>
    /// The start as a player gets it: the bootstrap scene, the splash and the start-up, the main
    /// menu, then a click on its play button, up to the first level's screen.
    /// </summary>
    void StartGame()
    {
        string? first = GameStartup.RegisterScenes(host.Runtime, LaunchArguments.Parse([]));
        host.Runtime.Scenes.LoadNow(first ?? throw new InvalidOperationException("The start names no scene."));
        if (!host.StepUntilWorkDone(() => SceneManager.FindObjectOfType<MainSceneDirector>() is { IsStarted: true, mainMenu.State: ViewControllerState.Shown }, 60))
            throw new InvalidOperationException("The main menu never opened.");
        var play = Director.mainMenu!.playButton ?? throw new InvalidOperationException("The main menu has no play button.");
        TapControl(play);
        if (!host.StepUntilWorkDone(() => Screen is { State: ViewControllerState.Shown }, 60))
            throw new InvalidOperationException("The menu's play button did not open the game screen.");
    }

    static MainSceneDirector Director => SceneManager.FindObjectOfType<MainSceneDirector>()!;
    static GameViewController Screen => Director.GameScreen!;
    static HouseAdNetwork Ads => (HouseAdNetwork)PlatformServices.Current.Ads;

    void PlayToGameOver()
    {
        GameController? counted = null;
        while (true)
        {
            var screen = Screen;
            if (screen.gameOverViewController is { State: ViewControllerState.Shown } && LevelScenario.IsGameOver)
            {
                report.GameOverShown = true;
                break;
            }
            var level = screen.ViewModel.Game;
            if (level is not null && level != counted)
            {
                counted = level;
                endCounted = false;
                OnLevelStarted();
            }
            if (level is not null && level.State is GameState.Finished or GameState.ReadyToDestroy && !endCounted)
            {
                endCounted = true;
                OnLevelEnded(level);
            }
            if (!Answer(screen, level))
                Step();
            if (framesSinceProgress > STALL_FRAMES)
                throw new InvalidOperationException($"Nothing happened for {STALL_FRAMES} frames: {Describe(screen, level)}.");
        }
        report.LevelsWon = LevelScenario.CompletedLevelsCount;
    }

    void OnLevelStarted()
    {
        report.Plays++;
        int reached = LevelScenario.CompletedLevelsCount + 1;
        if (reached != levelNumber)
        {
            levelNumber = reached;
            options.Progress?.Invoke(levelNumber, report.Plays);
            // Each measure is the least of the ten level starts up to its level: one start may fall
            // just as a page of ads or a save is in memory, and the baseline is what is kept.
            if (FirstMemoryLevel > 0 && levelNumber > FirstMemoryLevel - MEMORY_SAMPLES && levelNumber <= FirstMemoryLevel)
                MeasureMemory(last: false);
            if (FirstMemoryLevel > 0 && levelNumber > options.Levels - MEMORY_SAMPLES)
                MeasureMemory(last: levelNumber == options.Levels);
        }
        if (report.Plays > 1)
            warm = true;
    }

    void OnLevelEnded(GameController level)
    {
        if (!level.Progress.Successful)
            report.Losses++;
        framesSinceProgress = 0;
    }

    /// <summary>The level at a tenth of the soak (level 100 of 1000) where memory is first measured; memory is not judged below 100 levels.</summary>
    int FirstMemoryLevel => options.Levels >= 100 ? options.Levels / 10 : 0;

    /// <summary>Level starts measured for each of the two figures.</summary>
    const int MEMORY_SAMPLES = 10;

    void MeasureMemory(bool last)
    {
        if (FirstMemoryLevel == 0)
            return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // What the collection kept: the heap less the free space between objects.
        var collection = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long bytes = collection.HeapSizeBytes - collection.FragmentedBytes;
        if (levelNumber <= FirstMemoryLevel)
        {
            report.MemoryFirst = report.MemoryFirst == 0 ? bytes : Math.Min(report.MemoryFirst, bytes);
            report.MemoryFirstLevel = levelNumber;
            return;
        }
        report.MemoryLast = report.MemoryLast == 0 ? bytes : Math.Min(report.MemoryLast, bytes);
        report.MemoryLastLevel = levelNumber;
        if (!last)
            return;
        if (report.MemoryGrowth > options.MemoryGrowthLimit)
            report.Faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"managed memory grew by {report.MemoryGrowth:0.0%} from level {report.MemoryFirstLevel} to level {levelNumber} (limit {options.MemoryGrowthLimit:0%})"));
    }

    /// <summary>Does what a player does with what is on the screen now; false when there is nothing to do but wait.</summary>
    bool Answer(GameViewController screen, GameController? level)
    {
        if (Ads.FullScreenAds.FirstOrDefault(ad => !ad.IsClosed) is { } ad)
        {
            // A video closes itself once watched; an interstitial is closed by its button once it may be.
            if (ad.IsVideo || !ad.CanClose || ad.CloseButton is not { } close || !DialogTapDue())
                return false;
            TapControl(close);
            if (ad.IsClosed)
                report.Interstitials++;
            return true;
        }
        var top = UINavigationController.Instance?.CurrentScreen;
        if (top is PlayOnViewController playOn)
            return AnswerPlayOn(playOn);
        if (top is RateViewController rate)
            return AnswerRate(rate);
        if (top == screen && level is { State: GameState.Playing, IsComboActive: false, IsPlayOnOfferPending: false, IsPaused: false } &&
            level.cupController is { BallsQueue.Count: 0, IsPileSettled: true } cup &&
            bot.ChooseBall(cup.Balls, level.Progress, level.Config) is { } ball)
        {
            TapBall(ball);
            return true;
        }
        return false;
    }

    /// <summary>Rests the pointer on the ball for a frame (the chain preview shows), then presses and releases it.</summary>
    void TapBall(Ball ball)
    {
        var at = Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position);
        host.PointerMove(new System.Numerics.Vector2(at.X, at.Y));
        Step();
        host.PointerDown(new System.Numerics.Vector2(at.X, at.Y));
        Step();
        host.PointerUp();
        report.Taps++;
    }

    bool decideTakePlayOn = true;

    /// <summary>Play-on offers are taken and declined in turn: the video's button, or "No, thanks".</summary>
    bool AnswerPlayOn(PlayOnViewController playOn)
    {
        if (playOn.State != ViewControllerState.Shown || !DialogTapDue())
            return false;
        bool take = decideTakePlayOn;
        var button = take ? playOn.shopItemButton?.purchaseButton : playOn.skipBtn;
        if (button is null || !button.Interactable || !button.IsActiveAndEnabled)
        {
            // No video ready yet: a player declines rather than wait.
            if (!take || playOn.skipBtn is not { } skip)
                return false;
            button = skip;
            take = false;
        }
        TapControl(button);
        if (playOn.State != ViewControllerState.Shown || Ads.FullScreenAds.Any(ad => ad.IsVideo && !ad.IsClosed))
        {
            if (take)
                report.PlayOnsTaken++;
            else
                report.PlayOnsDeclined++;
            decideTakePlayOn = !decideTakePlayOn;
        }
        return true;
    }

    int rateAnswers;

    /// <summary>The dialog is answered by its stars (low and high in turn), then by sending or closing.</summary>
    bool AnswerRate(RateViewController rate)
    {
        if (rate.State != ViewControllerState.Shown || rate.rateUsView is not { } view || !DialogTapDue())
            return false;
        if (view.feedbackView is { ActiveSelf: true })
        {
            var button = rateAnswers % 2 == 0 ? view.sendFeedbackButton : view.closeButton;
            if (button is null)
                throw new InvalidOperationException("The rate-us dialog's feedback part has no buttons.");
            TapControl(button);
            if (rate.State != ViewControllerState.Shown)
            {
                rateAnswers++;
                report.RateDialogs++;
            }
            return true;
        }
        if (view.IsRatingPending)
            return false;
        int stars = rateAnswers % 2 == 0 ? 2 : 5;
        if (view.starsImages.Count < stars || view.starsImages[stars - 1].GetComponent<Button>() is not { } star)
            throw new InvalidOperationException("The rate-us dialog has no star buttons.");
        TapControl(star);
        return true;
    }

    bool DialogTapDue() => report.Frames - lastDialogTap >= RETAP_FRAMES;

    /// <summary>A press and release at the middle of a control, as a player's click.</summary>
    void TapControl(Component control)
    {
        lastDialogTap = (int)report.Frames;
        var rect = ((RectTransform)control.transform).WorldRect;
        host.PointerDown(rect.center);
        Step();
        host.PointerUp();
        Step();
    }

    void Step()
    {
        long start = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        report.Frames++;
        framesSinceProgress++;
        if (!warm)
            return;
        if (ms > report.SlowestFrameMilliseconds)
        {
            report.SlowestFrameMilliseconds = ms;
            report.SlowestFrameLevel = levelNumber;
        }
        if (ms > options.FrameBudgetMilliseconds && report.Faults.Count < 50)
            report.Faults.Add(string.Create(CultureInfo.InvariantCulture, $"level {levelNumber}: a frame took {ms:0.0} ms (budget {options.FrameBudgetMilliseconds:0} ms)"));
    }

    static string Describe(GameViewController screen, GameController? level) =>
        $"screen on top {UINavigationController.Instance?.CurrentScreen?.GetType().Name ?? "none"}, level {screen.ViewModel.LevelId} in state {level?.State.ToString() ?? "none"}";
}
