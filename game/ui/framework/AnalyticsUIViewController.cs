using Zelvaro.Platform.Analytics;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A screen that reports a visit, under its object's name, each time it is shown while it is the
/// top screen of the stack; shown beneath another screen it reports nothing, and it reports again
/// when it is on top again.
/// </summary>
public class AnalyticsUIViewController : UIViewController
{
    public override void ShowView()
    {
        base.ShowView();
        ScreenVisits.ReportIfOnTop(this);
    }
}

/// <summary>A screen with a view model that reports its visits as <see cref="AnalyticsUIViewController"/> does.</summary>
public abstract class AnalyticsUIViewController<TViewModel> : UIViewController<TViewModel> where TViewModel : class, new()
{
    public override void ShowView()
    {
        base.ShowView();
        ScreenVisits.ReportIfOnTop(this);
    }
}

public static class ScreenVisits
{
    /// <summary>Reports a visit of <paramref name="screen"/> when it is the navigation controller's current screen.</summary>
    public static void ReportIfOnTop(UIViewController screen)
    {
        if (screen.NavigationController?.CurrentScreen is { } top && ReferenceEquals(top, screen))
            GameAnalytics.ScreenVisit(screen.name);
    }
}
