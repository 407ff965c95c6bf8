using System.Globalization;
using System.Numerics;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>What the play-on page shows: how the offer last ended.</summary>
public sealed class PlayOnGalleryViewModel : GalleryViewModel
{
    public int Closed { get; private set; }
    public string Outcome { get; private set; } = "Not opened yet.";

    public string Summary => Closed == 0 ? Outcome : string.Create(CultureInfo.InvariantCulture, $"Closed {Closed}× · last: {Outcome}");

    public static string Countdown => string.Create(CultureInfo.InvariantCulture,
        $"Countdown: {LevelConfigService.PlayOnCooldownSeconds} s of real time while a video is ready (remote \"{LevelConfigService.PLAY_ON_COOLDOWN_SECONDS_KEY}\")");

    public void OfferClosed(bool playedOn)
    {
        Closed++;
        Outcome = playedOn ? "played on (the video was watched to its end)" : "declined (skipped, the back key, or the bar ran out)";
        Changed();
    }
}

/// <summary>
/// The play-on offer of a level out of moves, opened over the page: a rewarded video buys the
/// level's extra moves, the bar closes the offer by itself. Started as "--gallery play-on", the page
/// opens with the offer over it.
/// </summary>
public sealed class PlayOnGalleryViewController : GalleryPageViewController<PlayOnGalleryViewModel>
{
    public PlayOnViewController? offer;
    public bool openOfferOnArrival;
    public NestedButton? openButton;
    public Text? outcomeLabel;
    public Text? countdownLabel;

    public override string Title => "Play on";

    protected override void BuildContent()
    {
        var card = Section("The play-on offer", 540,
            "Over a level that is out of moves. The price is a rewarded video of the level's placement; the bar stands while a price loads or the video plays, and starts again from nothing.",
            noteHeight: 150);
        countdownLabel = UIBuilder.Line(card, "Countdown", "", 250, 30, UIPalette.TextPrimary, height: 80);
        countdownLabel.Wrap = true;
        outcomeLabel = UIBuilder.Line(card, "Outcome", "", 336, 32, UIPalette.Primary);
        openButton = UIFactory.Button(card, "Open", "Open the offer", ButtonStyle.Primary, new Vector2(560, 120));
        openButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(560, 120));
        openButton.OnClick.AddListener(OpenOffer);
    }

    void OpenOffer() => offer?.Init(LevelScenario.GetLevelId(1), ViewModel.OfferClosed);

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (openOfferOnArrival)
        {
            openOfferOnArrival = false;
            OpenOffer();
        }
    }

    protected override void UpdateView(PlayOnGalleryViewModel model)
    {
        if (outcomeLabel is not null)
            outcomeLabel.Value = model.Summary;
        if (countdownLabel is not null)
            countdownLabel.Value = PlayOnGalleryViewModel.Countdown;
    }
}
