using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Tests.Services.Settings;

public sealed class PlayerSettingsTests
{
    /// <summary>The stored record (none, a choice, damage) and the desktop's preference give the reduced motion that holds.</summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("{\"chainPreviewOn\":1,\"reducedMotion\":-1}", true, true)]
    [InlineData("{\"chainPreviewOn\":1,\"reducedMotion\":0}", true, false)]
    [InlineData("{\"chainPreviewOn\":1,\"reducedMotion\":1}", null, true)]
    [InlineData("{\"chainPreviewOn\":1,\"reducedMotion\":7}", true, true)]
    [InlineData("not json", true, true)]
    public void Reduced_motion_is_the_players_choice_once_made_and_otherwise_the_desktops(string? stored, bool? desktop, bool expected)
    {
        using var host = new HeadlessHost();
        if (stored is not null)
            host.Runtime.Preferences.SetString(StorageKeys.PLAYER_SETTINGS, stored);
        PlatformServices.Adjust(set => set with { SystemMotion = new FixedMotionPreference(desktop) });

        Assert.Equal(expected, PlayerSettings.IsReducedMotionOn);
        Assert.True(PlayerSettings.IsChainPreviewOn);
    }

    [Fact]
    public void A_choice_is_stored_announced_and_kept_over_the_desktop_until_given_up()
    {
        using var host = new HeadlessHost();
        PlatformServices.Adjust(set => set with { SystemMotion = new FixedMotionPreference(true) });
        var heard = new List<bool>();
        PlayerSettings.ReducedMotion.Subscribe(heard.Add);
        Assert.True(PlayerSettings.IsReducedMotionOn);
        Assert.False(PlayerSettings.IsReducedMotionChosen);

        // Choosing what already holds changes nothing on the screen, but the choice is kept.
        PlayerSettings.IsReducedMotionOn = true;
        Assert.True(PlayerSettings.IsReducedMotionChosen);
        PlayerSettings.IsReducedMotionOn = false;
        PlayerSettings.IsChainPreviewOn = false;
        Assert.Equal([false], heard);
        Assert.Equal("{\"chainPreviewOn\":0,\"reducedMotion\":0}", host.Runtime.Preferences.GetString(StorageKeys.PLAYER_SETTINGS));

        PlayerSettings.FollowSystemReducedMotion();
        Assert.Equal([false, true], heard);
        Assert.False(PlayerSettings.IsReducedMotionChosen);
        Assert.False(PlayerSettings.IsChainPreviewOn);
    }
}
