using Zelvaro.Platform;
using Zelvaro.Engine;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Community;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.ViewModel;

/// <summary>The maker's other games, for the more-games strip of the info and game-over screens.</summary>
public sealed class InfoScreenMoreGamesViewModel
{
    public const string TITLE_TERM = "InfoScreen_MoreGames_Title";

    static readonly RuntimeLocal<ClickHook> clicks = new(() => new ClickHook());

    sealed class ClickHook
    {
        public Action<string>? handlers;
    }

    /// <summary>
    /// Raised with the game's id each time the player opens a promoted game's store page (after
    /// the click has gone to analytics).
    /// </summary>
    public static event Action<string> onMoreGamesClick
    {
        add => clicks.Value.handlers += value;
        remove => clicks.Value.handlers -= value;
    }

    /// <summary>One promoted game.</summary>
    public sealed class Game
    {
        public Game(string title, string url, string gameId, GameIconRemoteSprite icon)
        {
            Title = title;
            Url = url;
            GameId = gameId;
            Icon = icon;
            icon.onStateChanged += _ => onIconUpdated?.Invoke(this);
        }

        public string Title { get; }
        public string Url { get; }
        public string GameId { get; }
        public GameIconRemoteSprite Icon { get; }

        /// <summary>Raised whenever the icon's state changes.</summary>
        public event Action<Game>? onIconUpdated;

        /// <summary>Reports the click to analytics and the listeners, then opens the store page (https addresses only).</summary>
        public void OpenStore()
        {
            GameAnalytics.MoreGamesClick(GameId);
            clicks.Value.handlers?.Invoke(GameId);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                Log.Warning($"The store page of {GameId} is not an https address; not opened: {WebRequest.AddressForLog(Url)}");
                return;
            }
            PlatformServices.Current.UrlOpener.Open(Url);
        }
    }

    public string Title { get; private set; } = "";

    public List<Game> Games { get; } = new();

    /// <summary>Reads the title and the games of the community package in use, leaving out this game itself.</summary>
    public void Refresh()
    {
        Title = LocalizationManager.GetTranslation(TITLE_TERM);
        foreach (var game in Games)
            game.Icon.Reset();
        Games.Clear();
        foreach (var info in Community.MoreGames.games)
        {
            if (info is null || info.ProductIdentifier == Application.Identifier)
                continue;
            Games.Add(new Game(info.name, info.StoreUrl, info.ProductIdentifier, new GameIconRemoteSprite(info.icon_152)));
        }
    }
}
