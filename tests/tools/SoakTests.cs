using Zelvaro.Tools.Soak;

namespace Zelvaro.Tests.Tools;

public sealed class SoakTests
{
    /// <summary>
    /// Thirty levels through the real screens to the game-over screen. The frame budget here only
    /// catches a hang: frame times are measured by the soak command, not by a test on a busy machine.
    /// </summary>
    [Fact]
    public void Thirty_levels_are_played_through_the_screens_to_game_over_without_a_fault()
    {
        var report = Soak.Run(new SoakOptions { Levels = 30, Seed = 5, FrameBudgetMilliseconds = 5000 });

        Assert.True(report.Passed, string.Join("\n", report.Faults));
        Assert.True(report.GameOverShown);
        Assert.Equal(30, report.LevelsWon);
        Assert.True(report.Plays > 30, "no level was lost, so no play-on offer was answered");
        Assert.True(report.PlayOnsTaken > 0, "no play-on was taken");
        Assert.True(report.PlayOnsDeclined > 0, "no play-on was declined");
        Assert.True(report.Interstitials > 0, "no interstitial was closed");
        Assert.True(report.RateDialogs > 0, "the rate-us dialog was never answered");
    }

    [Fact]
    public void A_frame_over_the_budget_fails_the_soak()
    {
        var report = Soak.Run(new SoakOptions { Levels = 2, FrameBudgetMilliseconds = 1e-6 });

        Assert.False(report.Passed);
        Assert.Contains(report.Faults, fault => fault.Contains("budget", StringComparison.Ordinal));
        Assert.True(report.GameOverShown);
    }
}
