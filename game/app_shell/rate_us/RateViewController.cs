using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI;

/// <summary>
/// The rate dialog, drawn over the screen that opened it. While the player picks stars it cannot
/// be left (the back key and a tap beside it do nothing); once a rating is given they close it,
/// as does its close button, and accepting what the rating leads to (the store page or the
/// feedback mail) closes it too. A callback given to <see cref="Init"/> runs once it has gone.
/// </summary>
public sealed class RateViewController : UIViewController<RateUsDialogViewModel>
{
    public static readonly Vector2 CardSize = new(920, 560);

    public RateUsView? rateUsView;
    public TapArea? backdrop;

    /// <summary>Whether the back key (and a tap beside the card) may close the dialog: not while stars are being picked.</summary>
    public bool backEanbled;

    /// <summary>Opens the dialog; <paramref name="finishCallback"/> runs once, when it has gone.</summary>
    public void Init(Action? finishCallback)
    {
        CallWhenGone(finishCallback);
        NavigationController?.Push(this);
    }

    protected override void ViewModelCreated(RateUsDialogViewModel model) => model.OnStateChanged.Subscribe(UpdateCloseButtonState);

    public override void ViewWillAppear()
    {
        if (HasViewModel)
            ViewModel.State = RateUsState.Stars;
        rateUsView?.Show(ViewModel);
        base.ViewWillAppear();
    }

    void UpdateCloseButtonState(RateUsState state)
    {
        backEanbled = state != RateUsState.Stars;
        if (state == RateUsState.Completed)
            Back();
    }

    public override void Back()
    {
        if (backEanbled)
            base.Back();
    }

    public override void ViewDidDisappear()
    {
        rateUsView?.Hide();
        base.ViewDidDisappear();
    }

    protected override Selectable? FirstControl => rateUsView?.FirstControl;

    /// <summary>Makes the dialog under <paramref name="canvas"/>, hidden until it is pushed.</summary>
    public static RateViewController Create(Transform canvas) =>
        UIFactory.Dialog<RateViewController>(canvas, "RateDialog", dialog => dialog.Build());

    RectTransform Build()
    {
        var (tapArea, card) = UIBuilder.DialogFrame(RectTransform, CardSize, Back);
        backdrop = tapArea;
        rateUsView = RateUsView.Build(card, Back);
        rateUsView.gameObject.SetActive(false);
        return card;
    }
}
