using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Community;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;
using Version = Zelvaro.Platform.GameVersion.Version;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The game's name and its version ("Version 1.2.3 (build 101)").</summary>
    public sealed class InfoScreenGameInfoViewModel
    {
        public string GameName { get; private set; } = "";

        public string GameVersion { get; private set; } = "";

        public void Refresh()
        {
            // Texts are copied in the language current at this call, and stay as they are until
            // the next refresh.
            GameName = LocalizationManager.GetTranslation(Terms.GameName);
            // The translation's placeholders are {0} major, {1} minor, {2} revision and {3} build;
            // one with a higher number makes string.Format throw. The invariant culture keeps the
            // numbers the same in every language.
            GameVersion = string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTranslation(Terms.GameVersion_Format),
                Version.Major, Version.Minor, Version.Revision, Version.Build);
        }
    }

    /// <summary>The copyright line, the maker's web page and the privacy policy (a setting of the game).</summary>
    public sealed class InfoScreenCopyrightsViewModel
    {
        public string CopyrightsLabel { get; private set; } = "";

        public string PrivacyPolicyLabel { get; private set; } = "";

        public string WebPageLabel { get; private set; } = "";

        /// <summary>
        /// Copied from the community content by Refresh, so an address that changes later is picked
        /// up at the next refresh. The privacy-policy address is instead read from its asset at
        /// each use.
        /// </summary>
        public string ZelvaroWebUrl { get; private set; } = "";

        public string PrivacyPolicyUrl => DefaultStrings.PrivacyPolicyUrl;

        public void Refresh()
        {
            CopyrightsLabel = LocalizationManager.GetTranslation(Terms.InfoScreen_Copyrights_Label);
            PrivacyPolicyLabel = LocalizationManager.GetTranslation(Terms.InfoScreen_PrivacyPolicy_Label);
            WebPageLabel = LocalizationManager.GetTranslation(AppShellTerms.InfoScreen_WebPage_Label);
            ZelvaroWebUrl = Community.WebPageUrl;
        }

        public void OnLogoBtn() => Open(ZelvaroWebUrl, "web page");

        public void OnPrivacyPolicyBtn() => Open(PrivacyPolicyUrl, "privacy policy");

        static void Open(string url, string what)
        {
            // An empty address is what a missing DefaultStrings asset or an unset field gives, so
            // the press ends in a log line and the platform's opener is not called.
            if (url.Length == 0)
                Log.Warning($"The info screen has no address for the {what}; nothing is opened.");
            else
                PlatformServices.Current.UrlOpener.Open(url);
        }
    }

    /// <summary>The info screen's five sections, refreshed in display order each time it appears.</summary>
    public sealed class InfoScreenViewModel
    {
        /// <summary>
        /// Property initialisers run before the constructor's body, so all five sections exist when
        /// Refresh reaches them, and a new model is complete at once.
        /// </summary>
        public InfoScreenViewModel() => Refresh();

        public InfoScreenGameInfoViewModel GameInfo { get; } = new();

        public InfoScreenCommunitiesViewModel Communities { get; } = new();

        /// <summary>
        /// Replaced by DropMoreGames, so take it from here at each appearance and do not keep a
        /// reference. A fresh instance is not refreshed until the next Refresh of the whole model.
        /// </summary>
        public InfoScreenMoreGamesViewModel MoreGames { get; private set; } = new();

        public InfoScreenRateUsViewModel RateUs { get; } = new();

        public InfoScreenCopyrightsViewModel Copyrights { get; } = new();

        /// <summary>
        /// Looked up at each read, unlike the sections' texts, so Refresh has nothing to do for it.
        /// </summary>
        public string Title => LocalizationManager.GetTranslation(AppShellTerms.InfoScreen_Title_Label);

        public string CloseBtnLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

        public void Refresh()
        {
            GameInfo.Refresh();
            Communities.Refresh();
            MoreGames.Refresh();
            RateUs.Refresh();
            Copyrights.Refresh();
        }

        /// <summary>Lets the more-games list go; the next appearance makes it anew.</summary>
        public void DropMoreGames() => MoreGames = new InfoScreenMoreGamesViewModel();
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// About the game, in a column that scrolls: its name and version, the maker's communities, the
    /// rate-us stars, the maker's other games, and the copyright with the web page and the privacy policy.
    /// </summary>
    public sealed class InfoScreenViewController : MenuPageViewController<InfoScreenViewModel>
    {
        public const float ColumnWidth = 960f;
        /// <summary>
        /// The width left for a card's content once the card's inset is taken off; the section
        /// views and the link buttons are sized from it.
        /// </summary>
        const float Inner = ColumnWidth - UIBuilder.CardInset;

        /// <summary>
        /// Create fills these references, and the texts themselves arrive in ViewWillAppear.
        /// </summary>
        public Text? gameNameLabel;
        public Text? gameVersionLabel;
        public InfoScreenCommunitiesView? communitiesView;
        public InfoScreenRateUsView? rateUsView;
        public InfoScreenMoreGamesView? moreGamesView;
        public Text? copyrightLabel;
        public Text? privacyPolicyButtonLabel;
        public Text? webPageButtonLabel;
        public override void ViewWillAppear()
        {
            // Must be read before ViewModel, whose first use makes the model. A model made just
            // now has refreshed itself in its constructor; only one kept from an earlier
            // appearance needs the call, and without it would show old texts and an unfilled
            // more-games section.
            bool made = HasViewModel;
            var model = ViewModel;
            if (made)
                model.Refresh();
            titleLabel.Show(model.Title);
            closeBtnLabel.Show(model.CloseBtnLabel);
            gameNameLabel.Show(model.GameInfo.GameName);
            gameVersionLabel.Show(model.GameInfo.GameVersion);
            communitiesView?.Show(model.Communities);
            rateUsView?.Show(model.RateUs);
            moreGamesView?.Show(model.MoreGames);
            copyrightLabel.Show(model.Copyrights.CopyrightsLabel);
            privacyPolicyButtonLabel.Show(model.Copyrights.PrivacyPolicyLabel);
            webPageButtonLabel.Show(model.Copyrights.WebPageLabel);
            base.ViewWillAppear();
        }

        public override void ViewDidDisappear()
        {
            base.ViewDidDisappear();
            moreGamesView?.Hide();
            // The check keeps a screen that never had a model from making one merely to drop its
            // list. The view is hidden first, while the section it was showing is still the
            // model's current one.
            if (HasViewModel)
                ViewModel.DropMoreGames();
        }

        /// <summary>
        /// Looks the model up at the time of the press, so the listener added in Create neither
        /// needs nor makes a model while the page is being built.
        /// </summary>
        public void OnLogoBtn() => ViewModel.Copyrights.OnLogoBtn();

        public void OnPrivacyPolicyBtn() => ViewModel.Copyrights.OnPrivacyPolicyBtn();


        /// <summary>
        /// The order in which cards are added to the sections is the order handed to LayOut, so a
        /// new card has to be added to that list at its place and before the final call. Without a
        /// join-community controller, null is passed on to the communities view.
        /// </summary>
        public static InfoScreenViewController Create(Transform canvas, JoinCommunityViewController? joinCommunity)
        {
            var screen = CreatePage<InfoScreenViewController>(canvas, ScreenNames.INFO, ColumnWidth);
            var page = screen.page!;
            var column = page.Column;

            var game = UIFactory.Card(column, "GameInfo", new Vector2(ColumnWidth, 250));
            screen.gameNameLabel = UIBuilder.Line(game, "GameName", "", 40, 76, UIPalette.TextPrimary, 100, bold: true, TextAnchor.MiddleCenter);
            screen.gameVersionLabel = UIBuilder.Line(game, "GameVersion", "", 150, 36, UIPalette.TextSecondary, 60, alignment: TextAnchor.MiddleCenter);
            screen.sections.Add(game);

            // The extra 60 is a margin of 30 above and 30 below: the content hangs 30 under the
            // card's top edge. The rate-us and more-games cards are measured the same way.
            var communities = UIFactory.Card(column, "CommunitiesCard", new Vector2(ColumnWidth, InfoScreenCommunitiesView.Height + 60));
            screen.communitiesView = InfoScreenCommunitiesView.Create(communities, Inner);
            screen.communitiesView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(Inner, InfoScreenCommunitiesView.Height));
            screen.communitiesView.joinCommunityController = joinCommunity;
            screen.sections.Add(communities);

            var rate = UIFactory.Card(column, "RateUsCard", new Vector2(ColumnWidth, InfoScreenRateUsView.Height + 60));
            screen.rateUsView = InfoScreenRateUsView.Build(rate, Inner);
            screen.rateUsView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(Inner, InfoScreenRateUsView.Height));
            screen.sections.Add(rate);

            // Used for both the area and its card, so the two stay in step when the height
            // changes.
            float gamesHeight = InfoScreenMoreGamesView.TITLE_HEIGHT + 330;
            var more = UIFactory.Card(column, "MoreGamesCard", new Vector2(ColumnWidth, gamesHeight + 60));
            var gamesArea = UIFactory.Rect("MoreGamesArea", more).At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(Inner, gamesHeight));
            screen.moreGamesView = InfoScreenMoreGamesView.Create(gamesArea);
            screen.sections.Add(more);

            var rights = UIFactory.Card(column, "CopyrightsCard", new Vector2(ColumnWidth, 410));
            screen.copyrightLabel = UIBuilder.Line(rights, "Copyright", "", 30, 34, UIPalette.TextSecondary, 90, alignment: TextAnchor.MiddleCenter);
            screen.copyrightLabel.Wrap = true;
            // One link to a row: the longer language's privacy-policy label needs the card's width.
            var links = new[] { ("WebPage", 140f), ("PrivacyPolicy", 265f) }.Select(link =>
            {
                var button = UIFactory.Button(rights, link.Item1, "", ButtonStyle.Neutral, new Vector2(Inner - 60, 105), 36);
                // The offsets are distances from the card's top. Each button is 105 high, so the
                // first covers 140 to 245 and the second 265 to 370, which leaves 20 between them
                // and 40 below in the card of 410.
                button.AsRect().At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -link.Item2), new Vector2(Inner - 60, 105));
                return button;
            }).ToArray();
            // Taken by position, so this must follow the order of the names above; swapped, each
            // button would open the other's address. The ToArray call makes the buttons once,
            // where a lazy query would build new ones at each enumeration.
            var (web, privacy) = (links[0], links[1]);
            web.OnClick.AddListener(screen.OnLogoBtn);
            privacy.OnClick.AddListener(screen.OnPrivacyPolicyBtn);
            // The button keeps its caption in a child object, which is fetched here so that
            // ViewWillAppear can set its text; inactive children are searched too.
            screen.webPageButtonLabel = web.GetComponentInChildren<Text>(includeInactive: true);
            screen.privacyPolicyButtonLabel = privacy.GetComponentInChildren<Text>(includeInactive: true);
            screen.sections.Add(rights);
            page.LayOut(screen.sections);
            return screen;
        }
    }
}
