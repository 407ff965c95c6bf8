/*
 * Fills and runs the info screen's communities section. The view model copies the community
 * package's links and the translated texts into plain values when it is built or refreshed, and
 * Show hands that model to the view. A click picks its link from the model held at that moment, so
 * clicks before Show do nothing. Facebook, Twitter, Instagram and Telegram go straight to
 * OpenPage, while both VK buttons go through JoinOnVk, which falls back to OpenPage when the join
 * does not complete. Create builds the buttons and labels that Awake and Show then use.
 */
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Community;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;
using AnalyticsNetwork = Zelvaro.Platform.Analytics.SocialNetwork;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>A community of the maker on one network: the name shown, its id there and its web page.</summary>
    public readonly record struct CommunityLink(string title, string id, string url);

    /// <summary>The communities section of the info screen, filled from the community package (empty without one).</summary>
    public sealed class InfoScreenCommunitiesViewModel
    {
        /// <summary>
        /// Fills the links at once: a default CommunityLink has null strings, and OpenPage reads
        /// url.Length without a null check.
        /// </summary>
        public InfoScreenCommunitiesViewModel() => Refresh();

        public string Title { get; private set; } = "";
        public CommunityLink Facebook { get; private set; }
        public CommunityLink Vkontakte { get; private set; }
        public CommunityLink VKGames { get; private set; }
        public CommunityLink Telegram { get; private set; }
        public CommunityLink Instagram { get; private set; }
        public CommunityLink Twitter { get; private set; }

        /// <summary>
        /// Takes a new copy of the links and texts in the current language. No event is raised, so
        /// a view already on screen needs another Show to display the new title and VK games label.
        /// </summary>
        public void Refresh()
        {
            Title = LocalizationManager.GetTranslation(Terms.InfoScreen_Communities_Title);
            var communities = Community.SocialCommunities;
            Facebook = Link(communities.facebook);
            Vkontakte = Link(communities.vkontakte);
            // The one link given a title, because Show reads the VK games caption from the model;
            // the other captions are set in Create.
            VKGames = Link(communities.vkGames, LocalizationManager.GetTranslation(Terms.InfoScreen_Communities_VKGames_Label));
            Telegram = Link(communities.telegram);
            Instagram = Link(communities.instagram);
            Twitter = Link(communities.twitter);
        }

        /// <summary>
        /// A community missing from the package becomes empty strings rather than null, so
        /// Link(null) gives ("", "", "") and OpenPage logs a warning instead of opening anything.
        /// </summary>
        static CommunityLink Link(SocialCommunity? community, string title = "") => new(title, community?.id ?? "", community?.webUrl ?? "");

        /// <summary>Opens a community page with the system, after telling analytics which one.</summary>
        public static void OpenPage(CommunityLink community, AnalyticsNetwork network)
        {
            // Sent before the page is looked up, so a click on a community without a web page is
            // reported too.
            GameAnalytics.JoinToCommunity(community.id, network.ToString());
            if (community.url.Length > 0)
                PlatformServices.Current.UrlOpener.Open(community.url);
            else
                Log.Warning($"The {network} community has no web page in the community package; nothing is opened.");
        }

        /// <summary>
        /// Joins a VK community through the VK network; once joined, analytics hears of it and
        /// <paramref name="joined"/> runs. A failed or cancelled join opens the community's page instead.
        /// </summary>
        public static void JoinOnVk(CommunityLink community, Action<CommunityLink> joined)
        {
            // The answer arrives in a callback, which keeps the link picked at the click even if
            // the view has been given another model since.
            SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte).JoinCommunity(community.id, result =>
            {
                if (result.state == RequestState.Complete)
                {
                    // Sends the same network name as the fallback below, so both outcomes are
                    // reported under VK, for VK games as well.
                    GameAnalytics.JoinToCommunity(community.id, nameof(AnalyticsNetwork.VK));
                    joined(community);
                }
                else
                {
                    // OpenPage reports to analytics itself; a second report in this branch would
                    // count the click twice.
                    OpenPage(community, AnalyticsNetwork.VK);
                }
            });
        }
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The communities section of the info screen: a heading and a button per network. Facebook,
    /// Twitter, Instagram and Telegram open their page; VK and VK games join through the VK network
    /// and then show the join-community screen.
    /// </summary>
    public sealed class InfoScreenCommunitiesView : RectObject
    {
        /// <summary>
        /// Must hold the heading and both rows: the second strip starts at 250 and is 110 + 20 =
        /// 130 high, so it ends at 380 and leaves 40 below.
        /// </summary>
        public const float Height = 420f;
        static readonly Vector2 ButtonSize = new(270, 110);

        public Text? titleLabel;
        public Text? vkGamesLabel;
        public NestedButton? facebookButton;
        public NestedButton? vkButton;
        public NestedButton? vkGamesButton;
        public NestedButton? twitterButton;
        public NestedButton? instagramButton;
        public NestedButton? telegramButton;
        /// <summary>
        /// Create does not set this. While it is null, a completed join still reaches analytics but
        /// shows no screen.
        /// </summary>
        public JoinCommunityViewController? joinCommunityController;

        public InfoScreenCommunitiesViewModel? Model { get; private set; }

        /// <summary>
        /// The button fields must be assigned before this runs, since a null button is skipped
        /// silently. Each listener holds a function that picks the link, not the link itself, so a
        /// later Show needs no new listeners.
        /// </summary>
        protected override void Awake()
        {
            facebookButton?.OnClick.AddListener(() => Open(m => m.Facebook, AnalyticsNetwork.Facebook));
            twitterButton?.OnClick.AddListener(() => Open(m => m.Twitter, AnalyticsNetwork.Twitter));
            instagramButton?.OnClick.AddListener(() => Open(m => m.Instagram, AnalyticsNetwork.Instagram));
            telegramButton?.OnClick.AddListener(() => Open(m => m.Telegram, AnalyticsNetwork.Telegram));
            vkButton?.OnClick.AddListener(() => Join(m => m.Vkontakte));
            vkGamesButton?.OnClick.AddListener(() => Join(m => m.VKGames));
        }

        /// <summary>
        /// Writes just the two texts that come from the model; the other captions keep the language
        /// that was current in Create.
        /// </summary>
        public void Show(InfoScreenCommunitiesViewModel model)
        {
            Model = model;
            titleLabel.Show(model.Title);
            vkGamesLabel.Show(model.VKGames.title);
        }

        void Open(Func<InfoScreenCommunitiesViewModel, CommunityLink> pick, AnalyticsNetwork network)
        {
            if (Model is { } model)
                InfoScreenCommunitiesViewModel.OpenPage(pick(model), network);
        }

        void Join(Func<InfoScreenCommunitiesViewModel, CommunityLink> pick)
        {
            if (Model is not { } model)
                return;
            // The callback runs after a completed join and not after the page fallback.
            InfoScreenCommunitiesViewModel.JoinOnVk(pick(model), joined =>
            {
                // The answer can come after the info screen is gone, so a destroyed view must not
                // open the join screen.
                if (joinCommunityController is not null && !IsDestroyed)
                    joinCommunityController.Init(joined.title, joined.url);
            });
        }

        /// <summary>The section, <paramref name="width"/> units wide: the heading, then the six buttons three to a row.</summary>
        public static InfoScreenCommunitiesView Create(Transform parent, float width) =>
            UIBuilder.View<InfoScreenCommunitiesView>(parent, "Communities", new Vector2(width, Height), (root, view) =>
            {
                view.titleLabel = UIFactory.Label(root, "Title", "", 40, UIPalette.TextPrimary, bold: true);
                view.titleLabel.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 70));
                var rows = new[]
                {
                    UIBuilder.TopStrip(root, "Row1", 100, ButtonSize.Y + 20, 0),
                    UIBuilder.TopStrip(root, "Row2", 250, ButtonSize.Y + 20, 0),
                };
                NestedButton Make(RectTransform row, string name, string text, Color color)
                {
                    var button = UIFactory.Button(row, name, text, ButtonStyle.Primary, ButtonSize, 36);
                    // The colour is applied just when the button's target graphic is an Image;
                    // otherwise the button keeps its Primary style colours.
                    if (button.TargetGraphic is Image face)
                        face.Color = color;
                    return button;
                }
                view.facebookButton = Make(rows[0], "Facebook", "Facebook", UIPalette.SocialFacebook);
                view.vkButton = Make(rows[0], "VK", "VK", UIPalette.SocialVk);
                // Starts without a caption; Show writes it through vkGamesLabel, found on the next
                // line.
                view.vkGamesButton = Make(rows[0], "VKGames", "", UIPalette.SocialVk);
                view.vkGamesLabel = view.vkGamesButton.GetComponentInChildren<Text>(includeInactive: true);
                view.twitterButton = Make(rows[1], "Twitter", LocalizationManager.GetTranslation(AppShellTerms.InfoScreen_Communities_Twitter_Label), UIPalette.SocialTwitter);
                view.instagramButton = Make(rows[1], "Instagram", LocalizationManager.GetTranslation(AppShellTerms.InfoScreen_Communities_Instagram_Label),
                    UIPalette.SocialInstagram);
                view.telegramButton = Make(rows[1], "Telegram", LocalizationManager.GetTranslation(AppShellTerms.InfoScreen_Communities_Telegram_Label),
                    UIPalette.SocialTelegram);
                // Three buttons of 270 already take 810 units before any spacing, so the section's
                // width has to be larger than that.
                UIBuilder.SideBySide(rows[0], 24, view.facebookButton.AsRect(), view.vkButton.AsRect(), view.vkGamesButton.AsRect());
                UIBuilder.SideBySide(rows[1], 24, view.twitterButton.AsRect(), view.instagramButton.AsRect(), view.telegramButton.AsRect());
            });
    }
}
