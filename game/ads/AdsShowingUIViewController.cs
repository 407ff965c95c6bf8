using Zelvaro.Main.Model;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// A screen that offers an interstitial whenever it disappears (the main menu, the game, game over,
/// settings …); it reports its visits too.
/// </summary>
public class AdsShowingUIViewController : AnalyticsUIViewController
{
    public string interstitialAdsPlacementId = AdsPlacementId.DEFAULT;

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        ShowInterstitial();
    }

    /// <summary>Offers an interstitial now; the ad scenario decides whether one shows.</summary>
    public void ShowInterstitial() => AdsScenario.ShowInterstitial(interstitialAdsPlacementId);
}

/// <summary>An <see cref="AdsShowingUIViewController"/> with a view model.</summary>
public abstract class AdsShowingUIViewController<TViewModel> : AnalyticsUIViewController<TViewModel> where TViewModel : class, new()
{
    public string interstitialAdsPlacementId = AdsPlacementId.DEFAULT;

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        ShowInterstitial();
    }

    /// <summary>Offers an interstitial now; the ad scenario decides whether one shows.</summary>
    public void ShowInterstitial() => AdsScenario.ShowInterstitial(interstitialAdsPlacementId);
}
