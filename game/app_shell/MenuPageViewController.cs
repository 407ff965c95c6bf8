using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// A full screen of the menus (<see cref="MenuLook.FullPage"/>): its title, its close button (the
/// back key's twin, where the focus starts) and the sections of its scrolling column, laid out
/// again each time it appears.
/// </summary>
public abstract class MenuPageViewController<TViewModel> : AdsShowingUIViewController<TViewModel> where TViewModel : class, new()
{
    public Text? titleLabel;
    public Text? closeBtnLabel;
    public NestedButton? closeButton;
    public MenuLook.Page? page;

    /// <summary>The cards of the column, top to bottom.</summary>
    public List<RectTransform> sections = new();

    protected override Selectable? FirstControl => closeButton;

    public override void ViewWillAppear()
    {
        page?.LayOut(sections);
        base.ViewWillAppear();
    }

    /// <summary>Makes the screen <paramref name="name"/> with its page, <paramref name="columnWidth"/> wide; the caller adds the sections.</summary>
    protected static TScreen CreatePage<TScreen>(Transform canvas, string name, float columnWidth) where TScreen : MenuPageViewController<TViewModel>, new()
    {
        var screen = UIFactory.Screen<TScreen>(canvas, name);
        var page = MenuLook.FullPage(screen.RectTransform, columnWidth);
        screen.page = page;
        screen.titleLabel = page.Title;
        screen.closeButton = page.Close;
        screen.closeBtnLabel = page.Close.GetComponentInChildren<Text>(includeInactive: true);
        page.Close.OnClick.AddListener(screen.Back);
        return screen;
    }
}
