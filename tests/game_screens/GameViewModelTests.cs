/*
 * Drives the game screen's view model without its view, on a headless host whose frames the tests
 * step by hand. Play serves a level, puts an instance of the game template into the model and
 * starts it; Tap then makes a move through the pointer. The model's three events are written as
 * strings into the list heard, so that one comparison checks both which came and in what order.
 * xUnit makes a new instance of the class for each case, so host, remote and heard start afresh.
 */
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Localization;
using Zelvaro.Tests.Analytics;
using Zelvaro.Tests.Gameplay;
using Zelvaro.Tests.Services.RemoteConfig;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

/// <summary>The game screen's model on its own: a level installed, played through taps and ended.</summary>
public sealed class GameViewModelTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Stays null in a test that never calls Play, such as the one on the end scene's texts, hence
    /// the null check in Dispose.
    /// </summary>
    RemoteDocument? remote;
    readonly List<string> heard = new();

    public void Dispose()
    {
        // The document was built on the host, so it goes first.
        remote?.Dispose();
        host.Dispose();
    }

    static GameController Template => Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)!;

    /// <summary>A model on the level, served as given, with the level installed and started; it notes its three events.</summary>
    GameViewModel Play(GameConfig level, string id = "Level0001")
    {
        remote = new RemoteDocument(host);
        // ServedLevel gives a bare JSON member, so the braces around it are added here. The
        // document is served before the model exists, so the level's config is there when the
        // level starts.
        remote.Serve("{" + GameScreenRig.ServedLevel(id, level) + "}");
        var model = new GameViewModel(id);
        // The handlers are attached before a game is installed, so nothing raised during
        // installation or start is missed.
        model.onGameFinished += result => heard.Add($"finished {result.state}");
        model.onGameReadyToDestroy += () => heard.Add("ready to destroy");
        model.onGamePlayOnOffer += _ => heard.Add("play-on offer");
        // No view is there to measure where the cup lies, so its screen rectangle is given by
        // hand.
        model.SetCupScreenRect(new Rect(20, 20, 500, 860));
        model.Game = EngineObject.Instantiate(Template);
        model.StartGame();
        // The level starts at its next update, where everything from outside reaches it.
        host.Step();
        return model;
    }

    /// <summary>Taps a touchable ball of the running level once its cup is full and still.</summary>
    void Tap(GameController game)
    {
        // The wait also ends when the level stops playing, so a level that ended meanwhile does
        // not use up the limit; the check below then returns without a tap.
        Assert.True(host.StepUntil(() => game.State != GameState.Playing || (!game.IsComboActive && game.cupController!.IsPileSettled), 1200));
        if (game.State != GameState.Playing)
            return;
        // First throws when no ball is touchable, which fails the test here rather than at a later
        // wait. The ball's world position is turned into a screen point because the host taps in
        // screen coordinates.
        var ball = game.cupController!.Balls.First(b => b.touchable);
        host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
    }

    /// <summary>
    /// Keeps the recorded order, so the callers' [^1] is the latest level event; those before it go
    /// unchecked.
    /// </summary>
    static string[] LevelEvents() => Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("level_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Columns: the ending, the two flags expected in the recorded attempt (completed, successful)
    /// and the event's name. A quit level is neither completed nor successful, a lost one is
    /// completed only.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Endings => new()
    {
        { "quit", false, false, "level_quit" },
        { "lost", true, false, "level_fail" },
        { "won", true, true, "level_complete" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_of_a_level_records_the_attempt_raises_the_result_reports_it_with_the_attempts_then_the_schemes_follow(
        string ending, bool completed, bool successful, string eventName)
    {
        // A task of 1000 rhombs is far beyond the single tap made below, so that tap loses the
        // level.
        var level = ending == "won" ? GameScreenRig.OneTap : Levels.Config(1, 20, [Levels.ColorTask(BallColor.Rhomb, 1000)]);
        var model = Play(level);
        var game = model.Game!;
        // An attempt counts only once it is over: 0 while the level runs, 1 in the event checked
        // at the end.
        Assert.Equal(0, model.Attempts);
        Assert.Equal(10, game.Config.spawnBallColors[0].weight);
        if (ending == "quit")
            model.FinishGame();
        else
            Tap(game);
        // Waits for the later of the two end states, so both events must have been heard when the
        // list is compared.
        Assert.True(host.StepUntil(() => game.State == GameState.ReadyToDestroy, 600));

        Assert.Equal(new LevelData.Attempt(completed, successful), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
        // Success is looked at first: (true, true) gives Completed, (true, false) Failed and
        // (false, false) Quit.
        var expected = successful ? LevelResult.ResultState.Completed : completed ? LevelResult.ResultState.Failed : LevelResult.ResultState.Quit;
        Assert.Equal([$"finished {expected}", "ready to destroy"], heard);
        Assert.Equal(eventName + """ {"level_name":"Level0001","level_index":1,"attempts":1}""", LevelEvents()[^1]);
        Assert.Equal(successful ? 1 : 0, LevelScenario.CompletedLevelsCount);
    }

    [Fact]
    public void A_won_level_below_the_highscore_leaves_it_and_still_reports_the_win()
    {
        // A highscore of 7 means seven levels are already won, so winning level 3 must not pull
        // the count back.
        Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, 7);
        var model = Play(GameScreenRig.OneTap, "Level0003");
        Tap(model.Game!);
        Assert.True(host.StepUntil(() => heard.Count > 0, 600));
        Assert.Equal(7, LevelScenario.CompletedLevelsCount);
        Assert.Equal("""level_complete {"level_name":"Level0003","level_index":3,"attempts":1}""", LevelEvents()[^1]);
    }

    [Fact]
    public void Without_a_rewarded_video_no_play_on_is_offered_and_the_level_ends_lost()
    {
        // With a fill rate of 0 no video gets loaded. The network is swapped before Play, so the
        // level never meets the usual one.
        PlatformServices.Adjust(set => set with { Ads = new RecordingAdNetwork { FillRate = 0f } });
        var model = Play(Levels.Config(1, 20, [Levels.ColorTask(BallColor.Rhomb, 1000)], playOnSteps: 3));
        Tap(model.Game!);
        Assert.True(host.StepUntil(() => heard.Count >= 2, 1200));
        Assert.Equal(["finished Failed", "ready to destroy"], heard);
        // The flag is true although no offer event was heard, so it does not by itself tell that
        // the player saw an offer.
        Assert.True(model.Game!.PlayOnOffered);
    }

    [Fact]
    public void With_a_video_ready_the_play_on_is_offered_and_reported()
    {
        var model = Play(Levels.Config(1, 20, [Levels.ColorTask(BallColor.Rhomb, 1000)], playOnSteps: 3));
        Tap(model.Game!);
        Assert.True(host.StepUntil(() => heard.Count > 0, 1200));
        // No result is among the events: the level waits in PlayOnOffer for an answer.
        Assert.Equal(["play-on offer"], heard);
        Assert.Equal(GameState.PlayOnOffer, model.Game!.State);
        Assert.StartsWith("ad_offer", Recorded.Lines(Recorded.Engine).Single(l => l.StartsWith("ad_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Installing_the_same_level_again_changes_nothing_and_installing_none_destroys_it()
    {
        var model = Play(GameScreenRig.OneTap);
        var game = model.Game!;
        // Opened only after Play, so it catches the lines of the second assignment and not those
        // of the first.
        using var log = new LogCapture();
        model.Game = game;
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("attempt 1", StringComparison.Ordinal));
        Assert.Equal(GameState.Playing, game.State);

        model.Game = null;
        host.Step();
        Assert.True(game.IsDestroyed);
        Assert.Null(model.Progress);
        // A removed level is heard no more.
        game.FinishGame();
        Assert.Empty(heard);
    }

    /// <summary>
    /// The text is split at each single space and empty parts are kept: the two spaces in "Out  of"
    /// give an empty text in the middle, a trailing space gives one at the end.
    /// </summary>
    [Theory]
    [InlineData("Well done now", new[] { "Well", "done", "now" })]
    [InlineData("Well done now ", new[] { "Well", "done", "now", "" })]
    [InlineData("Out  of", new[] { "Out", "", "of" })]
    public void The_end_scene_gets_one_text_per_word_of_the_translation(string translation, string[] words)
    {
        LocalizationManager.SetLocResources(new LocResources
        {
            defaultResource = new LocResource(SystemLanguage.English, new Dictionary<string, string>
            {
                [Terms.GameScreen_FinishEffect_Completed_Labels] = translation,
                [Terms.GameScreen_FinishEffect_Failed_Labels] = translation,
            }),
        });
        // Made after the translations are set, and with no level: the two lists of words need no
        // game.
        var model = new GameViewModel();
        Assert.Equal(words, model.LevelCompletedEffectStrings);
        Assert.Equal(words, model.LevelFailedEffectStrings);
    }
}
