using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Tools.Social;

namespace Zelvaro.Tests.Social;

/// <summary>
/// The settings' account blocks, the invite-friends screen and its friends' invitations, on the
/// main scene, against the desktop social clients and their fake servers on 127.0.0.1.
/// </summary>
public sealed class SocialScreensTests : IDisposable
{
    readonly LiveSocialRig rig = new();
    readonly SettingsViewController settings;
    readonly InviteFriendsViewController invite;

    public SocialScreensTests()
    {
        MainScene.Register(rig.Game.Runtime, MainSceneStart.Menu);
        rig.Game.Runtime.Scenes.LoadNow(MainScene.SCENE_NAME);
        var director = SceneManager.FindObjectOfType<MainSceneDirector>()!;
        rig.StepUntil(() => director.IsStarted, "the menu");
        director.OpenScreen("settings");
        settings = SceneManager.FindObjectOfType<SettingsViewController>()!;
        rig.StepUntil(() => settings.State == ViewControllerState.Shown, "the settings");
        invite = director.inviteFriends!;
    }

    public void Dispose() => rig.Dispose();

    SettingsSocialAccountView Block(SocialNetworkType network) => network == SocialNetworkType.Facebook ? settings.facebookView! : settings.vkontakteView!;

    [Theory]
    [InlineData(SocialNetworkType.VKontakte, FakeAnswer.Accept, null, SocialAccountState.LoggedIn, "Лев Орлов")]
    [InlineData(SocialNetworkType.VKontakte, FakeAnswer.Decline, null, SocialAccountState.LoginFailed, "")]
    [InlineData(SocialNetworkType.Facebook, FakeAnswer.Accept, null, SocialAccountState.LoggedIn, "Mira Sandoval")]
    [InlineData(SocialNetworkType.Facebook, FakeAnswer.Decline, null, SocialAccountState.LoggedOut, "")]
    [InlineData(SocialNetworkType.Facebook, FakeAnswer.Accept, "/v21.0/device/login", SocialAccountState.LoginFailed, "")]
    public void The_account_block_goes_from_logged_out_through_logging_in_to_logged_in_failed_or_back_and_logs_out(
        SocialNetworkType network, FakeAnswer answer, string? failing, SocialAccountState end, string name)
    {
        rig.Server.VkLogin = answer;
        rig.Server.DeviceLogin = answer;
        if (failing is not null)
            rig.Server.Fail(failing, 500, "down for maintenance");
        var block = Block(network);
        var model = block.ViewModel!;
        Assert.Equal(SocialAccountState.LoggedOut, model.State);
        Assert.True(block.loginBlock!.ActiveSelf);
        Assert.False(block.loggedInBlock!.ActiveSelf);
        Assert.Equal("", block.statusLabel!.Value);

        block.loginButton!.OnClick.Invoke();
        Assert.Equal(SocialAccountState.LoggingIn, model.State);
        Assert.Equal("Logging in…", block.statusLabel.Value);
        Assert.False(block.loginButton.Interactable);

        rig.StepUntil(() => model.State != SocialAccountState.LoggingIn, "the login's answer");
        Assert.Equal(end, model.State);
        Assert.True(block.loginButton.Interactable);
        Assert.Equal(end == SocialAccountState.LoggedIn, block.loggedInBlock.ActiveSelf);
        Assert.Equal(end != SocialAccountState.LoggedIn, block.loginBlock.ActiveSelf);
        if (end != SocialAccountState.LoggedIn)
        {
            // A login the player declined (Facebook's dialog closed) is no failure.
            Assert.Equal(end == SocialAccountState.LoginFailed ? "Could not log in. Please try again." : "", block.statusLabel.Value);
            return;
        }
        Assert.Equal(name, block.profileView!.fullNameLabel!.Value);
        // The profile's picture comes from the network's server.
        Assert.StartsWith(rig.Server.BaseUrl + "/pictures/", block.profileView.Model.UserProfile!.Photo_100, StringComparison.Ordinal);
        Assert.NotNull(block.profileView.Model.Photo);
        Assert.False(Block(network == SocialNetworkType.Facebook ? SocialNetworkType.VKontakte : SocialNetworkType.Facebook).loggedInBlock!.ActiveSelf);

        block.logoutButton!.OnClick.Invoke();
        rig.StepUntil(() => model.State == SocialAccountState.LoggedOut, "the logout");
        Assert.True(block.loginBlock.ActiveSelf);
    }

    [Fact]
    public void A_login_made_elsewhere_shows_in_the_block_at_once()
    {
        var block = Block(SocialNetworkType.VKontakte);
        rig.Profile(rig.VkNetwork);
        Assert.Equal(SocialAccountState.LoggedIn, block.ViewModel!.State);
        Assert.False(block.loginBlock!.ActiveSelf);
        Assert.Equal("Лев Орлов", block.profileView!.fullNameLabel!.Value);
    }

    void LogInToVk()
    {
        var (result, _) = rig.Profile(rig.VkNetwork);
        Assert.True(result.Completed, result.ToString());
    }

    void AwaitList(GetFrindsState state) =>
        rig.StepUntil(() => invite.ViewModel.State == state && invite.State == ViewControllerState.Shown, $"the list {state}");

    [Fact]
    public void The_VK_invite_button_opens_the_friends_list_whose_invitations_go_through_their_four_states()
    {
        LogInToVk();
        Block(SocialNetworkType.VKontakte).inviteFriendsButton!.OnClick.Invoke();
        rig.StepUntil(() => invite.State != ViewControllerState.Hidden, "the friends screen");
        Assert.Same(invite, UINavigationController.Instance!.CurrentScreen);
        Assert.Equal(SocialNetworkType.VKontakte, invite.ViewModel.NetworkId);
        AwaitList(GetFrindsState.Loaded);
        Assert.False(invite.messageBlock!.ActiveSelf);
        Assert.Equal(["Ира", "Глеб"], invite.ViewModel.Friends.Select(f => f.User.FirstName));
        Assert.Equal(2, invite.Cells.Count);

        var cell = Assert.IsType<InviteFriendView>(invite.Cells[0].View);
        var friend = cell.Model!;
        Assert.Equal(("Invite", true), (cell.inviteLabel!.Value, cell.inviteButton!.Interactable));
        cell.inviteButton.OnClick.Invoke();
        Assert.Equal((InviteState.InProgress, "Sending…", false), (friend.State, cell.inviteLabel.Value, cell.inviteButton.Interactable));
        rig.StepUntil(() => friend.State != InviteState.InProgress, "the invitation");
        Assert.Equal((InviteState.Completed, "Invited", true), (friend.State, cell.inviteLabel.Value, cell.inviteButton.Interactable));
        Assert.Single(rig.RequestsTo("/method/apps.sendRequest"));

        rig.Server.Fail("/method/apps.sendRequest", 500, "busy");
        cell.inviteButton.OnClick.Invoke();
        rig.StepUntil(() => friend.State != InviteState.InProgress, "the second invitation");
        Assert.Equal((InviteState.Failed, "Retry"), (friend.State, cell.inviteLabel.Value));
    }

    [Theory]
    [InlineData(500, "down", GetFrindsState.LoadFailed, "Your friends could not be loaded. Check your connection and try again.")]
    [InlineData(200, """{"response":{"count":0,"items":[]}}""", GetFrindsState.Loaded, "There is nobody to invite yet.")]
    public void A_failed_or_empty_friends_list_says_so_and_a_failed_one_loads_again_on_the_retry_button(int status, string body, GetFrindsState state, string message)
    {
        LogInToVk();
        rig.Server.Fail("/method/apps.getFriendsList", status, body);
        invite.Init(SocialNetworkType.VKontakte);
        AwaitList(state);
        Assert.True(invite.messageBlock!.ActiveSelf);
        Assert.Equal(message, invite.messageLabel!.Value);
        Assert.Equal(state == GetFrindsState.LoadFailed, invite.loadFailedBlock!.ActiveSelf);
        Assert.False(invite.loadingBlock!.ActiveSelf);
        Assert.Empty(invite.Cells);
        if (state != GetFrindsState.LoadFailed)
            return;

        rig.Server.Clear("/method/apps.getFriendsList");
        invite.loadFriendsButton!.OnClick.Invoke();
        Assert.Equal(GetFrindsState.Loading, invite.ViewModel.State);
        Assert.True(invite.loadingBlock.ActiveSelf);
        Assert.Equal("Loading your friends…", invite.messageLabel.Value);
        AwaitList(GetFrindsState.Loaded);
        Assert.Equal(2, invite.Cells.Count);
        Assert.False(invite.messageBlock.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_friends_screen_empties_the_list_and_coming_back_loads_it_again_with_the_same_model()
    {
        LogInToVk();
        invite.Init(SocialNetworkType.VKontakte);
        AwaitList(GetFrindsState.Loaded);
        var model = invite.ViewModel;
        invite.closeButton!.OnClick.Invoke();
        rig.StepUntil(() => invite.State == ViewControllerState.Hidden, "the friends screen to go");
        Assert.Equal((GetFrindsState.ReadyToLoad, 0), (model.State, model.Friends.Count));
        Assert.Empty(invite.Cells);

        invite.Init(SocialNetworkType.VKontakte);
        AwaitList(GetFrindsState.Loaded);
        Assert.Same(model, invite.ViewModel);
        Assert.Equal(2, rig.RequestsTo("/method/apps.getFriendsList").Count);
    }

    [Fact]
    public void Facebook_has_no_friends_list_so_its_screen_shows_the_failure()
    {
        invite.Init(SocialNetworkType.Facebook);
        AwaitList(GetFrindsState.LoadFailed);
        Assert.True(invite.loadFailedBlock!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_VK_games_button_joins_through_VK_and_shows_the_join_screen_or_after_a_failed_join_opens_the_page(bool failing)
    {
        LogInToVk();
        if (failing)
            rig.Server.Fail("/method/groups.join", 500, "busy");
        var director = SceneManager.FindObjectOfType<MainSceneDirector>()!;
        settings.Back();
        rig.StepUntil(() => settings.State == ViewControllerState.Hidden, "the settings to go");
        director.OpenScreen("info");
        var info = SceneManager.FindObjectOfType<InfoScreenViewController>()!;
        rig.StepUntil(() => info.State == ViewControllerState.Shown, "the info screen");
        var community = info.ViewModel.Communities.VKGames;
        int opened = rig.Browser.Opened.Count;

        info.communitiesView!.vkGamesButton!.OnClick.Invoke();
        var join = director.joinCommunity!;
        if (failing)
        {
            rig.StepUntil(() => rig.Browser.Opened.Count > opened, "the community page");
            Assert.Equal(community.url, rig.Browser.Opened[^1]);
            Assert.Equal(ViewControllerState.Hidden, join.State);
            return;
        }
        rig.StepUntil(() => join.State == ViewControllerState.Shown, "the join-community screen");
        Assert.Equal($"Join {community.title} for news, tips and new levels!", join.descriptionText!.Value);
        Assert.Single(rig.RequestsTo("/method/groups.join"));
        join.joinButton!.OnClick.Invoke();
        Assert.Equal(community.url, rig.Browser.Opened[^1]);
    }
}
