using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI;

/// <summary>
/// A row of five star buttons that rates at the first press (the info and game-over screens
/// carry it). The stars take presses only while the model waits for a rating; a rating given
/// stays lit until the model starts over.
/// </summary>
public sealed class RateUsStarsView : StarRatingView
{
    public List<Button> starsButtons = new();

    readonly List<Image> images = new();

    public RateUsViewModel? ViewModel => Followed;

    protected override IReadOnlyList<Image> StarImages
    {
        get
        {
            if (images.Count != starsButtons.Count)
            {
                images.Clear();
                images.AddRange(starsButtons.Select(b => b.TargetGraphic as Image ?? b.GetComponent<Image>()!));
            }
            return images;
        }
    }

    /// <summary>Shows the row for <paramref name="model"/> (leaving the model shown before).</summary>
    public void Show(RateUsViewModel model) => Follow(model);

    public override void UpdateState(RateUsState state)
    {
        bool waiting = state == RateUsState.Stars;
        // The pictures go back with the looks, so a row shown again never keeps a lit picture in the inactive look.
        if (waiting)
            ShowNoRating();
        foreach (var button in starsButtons)
            button.Interactable = waiting;
    }

    /// <summary>A press of the n-th star: the rating, at once, while the model waits for one.</summary>
    public void OnRateBtn(int stars)
    {
        if (Followed is not { State: RateUsState.Stars } model)
            return;
        ShowRating(stars);
        model.Rate(stars);
    }

    protected override void OnDestroy() => Unfollow();

    /// <summary>A row of stars <paramref name="starSize"/> units square across the middle of <paramref name="parent"/>.</summary>
    public static RateUsStarsView Build(RectTransform parent, string name, Vector2 size, float starSize = 120f, float spacing = 24f) =>
        UIBuilder.View<RateUsStarsView>(parent, name, size, (root, view) =>
        {
            view.LoadArt();
            view.starsButtons = view.BuildStarButtons(root, starSize, spacing, view.OnRateBtn);
        });
}
