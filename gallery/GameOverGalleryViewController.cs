using System.Numerics;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>
/// The screen shown once every level is won, pushed over the page (its close button or the back
/// key comes back here). Started as "--gallery game-over", the page opens with the screen over it.
/// </summary>
public sealed class GameOverGalleryViewController : GalleryPageViewController
{
    public GameOverViewController? gameOver;
    public bool openOnArrival;
    public NestedButton? openButton;

    public override string Title => "Game over";

    protected override void BuildContent()
    {
        var card = Section("The game-over screen", 420,
            "Once every level is won: a heading, a line, the rate-us stars, the maker's other games and a way back. It offers an interstitial as it goes.",
            noteHeight: 130);
        openButton = UIFactory.Button(card, "Open", "Open the screen", ButtonStyle.Primary, new Vector2(560, 120));
        openButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(560, 120));
        openButton.OnClick.AddListener(Open);
    }

    void Open()
    {
        if (gameOver is not null)
            NavigationController?.Push(gameOver);
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (openOnArrival)
        {
            openOnArrival = false;
            Open();
        }
    }
}
