using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.AppTerminate;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>What the social block of the settings screen shows for its network.</summary>
    public enum SocialAccountState
    {
        LoggedOut = 0,
        LoggingIn = 1,
        LoggedIn = 2,
        LoginFailed = 3,
    }

    /// <summary>
    /// One network's account on the settings screen: its profile once logged in, the login, the
    /// logout and the invitation of friends. It listens to its network, so a login started
    /// elsewhere (the silent login of the start) shows at once; <see cref="onLoginStateUpdated"/>
    /// tells the view.
    /// </summary>
    public sealed class SettingsSocialAccountViewModel : IAuthDelegate, IDisposable
    {
        SocialNetworkType networkId;
        ISocialNetwork? socialNetwork;
        bool loggingIn;
        bool loginFailed;

        public event Action? onLoginStateUpdated;

        /// <summary>Setting it binds the model to that network's object (leaving the one before).</summary>
        public SocialNetworkType NetworkId
        {
            get => networkId;
            set
            {
                var network = SocialNetworks.GetSocialNetworkByType(value);
                networkId = value;
                if (ReferenceEquals(network, socialNetwork))
                    return;
                socialNetwork?.UnregisterAuthDelegate(this);
                socialNetwork = network;
                loggingIn = loginFailed = false;
                socialNetwork.RegisterAuthDelegate(this);
            }
        }

        public ISocialNetwork? SocialNetwork => socialNetwork;

        public SocialUserProfile? UserProfile => socialNetwork?.UserProfile;

        public bool IsLoggedIn => UserProfile is not null;

        public SocialAccountState State =>
            IsLoggedIn ? SocialAccountState.LoggedIn
            : loggingIn ? SocialAccountState.LoggingIn
            : loginFailed ? SocialAccountState.LoginFailed
            : SocialAccountState.LoggedOut;

        public string NetworkName => LocalizationManager.GetTranslation(Terms.Get_Social_Network_Name((int)networkId));

        public string LoginBtnLabel => string.Format(CultureInfo.InvariantCulture,
            LocalizationManager.GetTranslation(Terms.SettingsScreen_SocialAccount_LoginButton_Label_Format), NetworkName);

        public string LogoutBtnLabel => LocalizationManager.GetTranslation(Terms.SettingsScreen_SocialAccount_LogoutButton_Label);

        public string InviteFriendsBtnLabel => LocalizationManager.GetTranslation(Terms.SettingsScreen_SocialAccount_InviteFriendsButton_Label);

        public string InviteFriendsMessage => LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Message);

        public string InviteFriendsTitle => LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Title);

        /// <summary>A line under the login button while logging in or after a failed login; empty otherwise.</summary>
        public string StatusLabel => State switch
        {
            SocialAccountState.LoggingIn => LocalizationManager.GetTranslation(AppShellTerms.SettingsScreen_SocialAccount_LoggingIn_Label),
            SocialAccountState.LoginFailed => LocalizationManager.GetTranslation(AppShellTerms.SettingsScreen_SocialAccount_LoginFailed_Label),
            _ => "",
        };

        /// <summary>
        /// Logs in: the game counts as left while the network's page is open (the suspension of the
        /// app), and comes back whatever the answer; the profile arrives through the listener.
        /// </summary>
        public void Login()
        {
            if (socialNetwork is not { } network || loggingIn || IsLoggedIn)
                return;
            loggingIn = true;
            loginFailed = false;
            onLoginStateUpdated?.Invoke();
            AppTerminateService.Terminate();
            network.GetUserProfile((result, _) =>
            {
                AppTerminateService.Activate();
                if (!ReferenceEquals(network, socialNetwork))
                    return;
                loggingIn = false;
                loginFailed = result.state == RequestState.Failed && !IsLoggedIn;
                onLoginStateUpdated?.Invoke();
            });
        }

        public void Logout() => socialNetwork?.Logout();

        /// <summary>
        /// The network's own invitation of several friends; a completed one reports one share per
        /// friend invited. <paramref name="callback"/> hears false only when it failed (VK always
        /// fails here: its friends are invited one by one from the list).
        /// </summary>
        public void InviteFriends(Action<bool>? callback)
        {
            if (socialNetwork is not { } network)
                return;
            AppTerminateService.Terminate();
            network.InviteFriends(InviteFriendsMessage, InviteFriendsTitle, (result, invited) =>
            {
                AppTerminateService.Activate();
                if (result.state == RequestState.Complete)
                {
                    string sender = network.UserProfile?.Id ?? "";
                    foreach (string id in invited ?? [])
                        GameAnalytics.SocialShare("invite", "", ExtendedAnalytics.NetworkName(networkId), sender, id);
                }
                callback?.Invoke(result.state != RequestState.Failed);
            });
        }

        public void OnGotUserProfile(ISocialNetwork network, SocialUserProfile? userProfile)
        {
            loginFailed = false;
            onLoginStateUpdated?.Invoke();
        }

        public void OnLogout(ISocialNetwork network) => onLoginStateUpdated?.Invoke();

        public void Dispose()
        {
            socialNetwork?.UnregisterAuthDelegate(this);
            socialNetwork = null;
        }
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// One network's block on the settings screen: its badge and name, then either the login
    /// button (with a line while logging in or after a failure) or the profile with the logout and
    /// invite-friends buttons. An invitation the network cannot make itself opens the friends list.
    /// </summary>
    public sealed class SettingsSocialAccountView : RectObject
    {
        public static readonly Vector2 Size = new(880, 300);

        public Text? networkNameLabel;
        public Image? badge;
        public Text? badgeLabel;
        public GameObject? loginBlock;
        public NestedButton? loginButton;
        public Text? statusLabel;
        public GameObject? loggedInBlock;
        public SocialUserProfileView? profileView;
        public NestedButton? logoutButton;
        public NestedButton? inviteFriendsButton;
        public InviteFriendsViewController? inviteFriendsController;

        SettingsSocialAccountViewModel? viewModel;

        public SettingsSocialAccountViewModel? ViewModel => viewModel;

        protected override void Awake()
        {
            loginButton?.OnClick.AddListener(OnLoginButton);
            logoutButton?.OnClick.AddListener(OnLogoutButton);
            inviteFriendsButton?.OnClick.AddListener(OnInviteFriendsButton);
        }

        /// <summary>Shows the block for a network: the model is made the first time, then pointed at the network.</summary>
        public void Show(SocialNetworkType networkId)
        {
            if (viewModel is null)
            {
                viewModel = new SettingsSocialAccountViewModel();
                viewModel.onLoginStateUpdated += Refresh;
            }
            viewModel.NetworkId = networkId;
            networkNameLabel.Show(viewModel.NetworkName);
            badgeLabel.Show(networkId == SocialNetworkType.Facebook ? "f" : "VK");
            if (badge is not null)
                badge.Color = networkId == SocialNetworkType.Facebook ? UIPalette.SocialFacebook : UIPalette.SocialVk;
            loginButton.ShowLabel(viewModel.LoginBtnLabel);
            logoutButton.ShowLabel(viewModel.LogoutBtnLabel);
            inviteFriendsButton.ShowLabel(viewModel.InviteFriendsBtnLabel);
            Refresh();
        }

        public void Refresh()
        {
            if (viewModel is null)
                return;
            var profile = viewModel.UserProfile;
            profileView?.Show(profile);
            bool loggedIn = profile is not null;
            loginBlock?.SetActive(!loggedIn);
            loggedInBlock?.SetActive(loggedIn);
            statusLabel.Show(viewModel.StatusLabel);
            if (loginButton is not null)
                loginButton.Interactable = viewModel.State != SocialAccountState.LoggingIn;
        }

        public void OnLoginButton() => viewModel?.Login();

        public void OnLogoutButton() => viewModel?.Logout();

        public void OnInviteFriendsButton()
        {
            if (viewModel is not { } model)
                return;
            var network = model.NetworkId;
            model.InviteFriends(ok =>
            {
                if (!ok && inviteFriendsController is not null && !IsDestroyed)
                    inviteFriendsController.Init(network);
            });
        }

        protected override void OnDestroy()
        {
            if (viewModel is null)
                return;
            viewModel.onLoginStateUpdated -= Refresh;
            viewModel.Dispose();
        }



        /// <summary>Builds the block (<see cref="Size"/>) under a settings card.</summary>
        public static SettingsSocialAccountView Create(RectTransform parent, string name)
        {
            return UIBuilder.View<SettingsSocialAccountView>(parent, name, Size, (root, view) =>
            {
                UIBuilder.Face(root, UIPalette.SurfaceMuted, 30f);
                var header = UIFactory.Rect("Header", root).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-48, 64));
                view.badge = UIFactory.Image(header, "Badge", UIPalette.SocialFacebook, UISprites.Rounded(16));
                view.badge.RectTransform.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
                view.badgeLabel = UIFactory.Label(view.badge.RectTransform, "Letter", "", 34, UIPalette.TextOnColor, bold: true);
                view.badgeLabel.Wrap = false;
                view.badgeLabel.RectTransform.Stretch(4, 4, 4, 4);
                view.networkNameLabel = UIFactory.Label(header, "Name", "", 40, UIPalette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
                view.networkNameLabel.Wrap = false;
                view.networkNameLabel.RectTransform.Stretch(88, 0, 0, 0);

                var body = UIFactory.Rect("Body", root).Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(-48, -116));

                var login = UIFactory.Rect("LoggedOut", body);
                login.Stretch();
                view.loginBlock = login.gameObject;
                view.loginButton = UIFactory.Button(login, "Login", "", ButtonStyle.Primary, new Vector2(660, 116), 42);
                view.loginButton.AsRect().At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(660, 116));
                view.statusLabel = UIFactory.Label(login, "Status", "", 30, UIPalette.TextSecondary);
                view.statusLabel.RectTransform.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 50));

                var loggedIn = UIFactory.Rect("LoggedIn", body);
                loggedIn.Stretch();
                view.loggedInBlock = loggedIn.gameObject;
                var profileRow = UIFactory.Rect("ProfileRow", loggedIn).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 76));
                view.profileView = SocialUserProfileView.Create(profileRow, 72, 38, UIPalette.TextPrimary);
                var strip = UIFactory.Rect("Buttons", loggedIn).Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 100));
                view.logoutButton = UIFactory.Button(strip, "Logout", "", ButtonStyle.Neutral, new Vector2(320, 96), 38);
                view.inviteFriendsButton = UIFactory.Button(strip, "InviteFriends", "", ButtonStyle.Secondary, new Vector2(480, 96), 38);
                UIBuilder.SideBySide(strip, 24, view.logoutButton.AsRect(), view.inviteFriendsButton.AsRect());
                loggedIn.gameObject.SetActive(false);
            });
        }
    }
}
