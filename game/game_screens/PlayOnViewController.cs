using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Shop;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>
    /// The model of the play-on offer: one shop item, kept for the life of the screen and pointed at
    /// each level offered, that sells the level's play-on for a rewarded video of its placement, and
    /// whether the play-on was granted.
    /// </summary>
    public sealed class PlayOnViewModel : IPlayOnProductDelegate
    {
        public PlayOnViewModel()
        {
        }

        public PlayOnViewModel(string levelId) => Refresh(levelId);

        public ShopItem? ShopItem { get; set; }

        /// <summary>Seconds of real time the offer stays open once a video is ready.</summary>
        public int CooldownSeconds { get; set; } = LevelConfigService.PLAY_ON_COOLDOWN_SECONDS;

        /// <summary>Whether the play-on was granted; only the product's purchase sets it.</summary>
        public bool Success { get; set; }

        public string LevelId { get; private set; } = "";

        /// <summary>The steps the play-on gives the level.</summary>
        public int ExtraSteps { get; private set; }

        /// <summary>Points the offer at a level: a new countdown length, no play-on yet, the level's product and video placement.</summary>
        public void Refresh(string levelId)
        {
            LevelId = levelId;
            CooldownSeconds = LevelConfigService.PlayOnCooldownSeconds;
            Success = false;
            ExtraSteps = LevelConfigService.GetGameConfig(levelId).playOnSteps;
            var product = new PlayOnProduct(levelId, this);
            var method = new RewardedVideoPaymentMethod(LevelConfigService.GetPlayOnVideoPlacementId(levelId));
            if (ShopItem is { } item)
            {
                item.Product = product;
                item.PaymentMethod = method;
            }
            else
            {
                ShopItem = new ShopItem(method, product);
            }
        }

        public string Title => LocalizationManager.GetTranslation(GameScreenTerms.PlayOnScreen_Title_Label);

        /// <summary>"+5 moves": the steps and the word that agrees with them.</summary>
        public string ExtraStepsLabel => string.Format(CultureInfo.InvariantCulture,
            LocalizationManager.GetTranslation(GameScreenTerms.PlayOnScreen_ExtraSteps_Format),
            ExtraSteps, LocalizationManager.GetTranslation(Terms.Get_GameScreen_StepsCount_Label_Plural(ExtraSteps)));

        public string PlayOnBtnLabel => LocalizationManager.GetTranslation(Terms.PlayOnScreen_PlayOnBtn_Label);

        public string SkipBtnLabel => LocalizationManager.GetTranslation(Terms.PlayOnScreen_SkipBtn_Label);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The play-on offer: a dialog over the paused level that sells extra steps for a rewarded
    /// video. Its bar fills over <see cref="PlayOnViewModel.CooldownSeconds"/> of real time while a
    /// video is ready and closes the offer when full; it stands while the price loads or the video
    /// plays and starts again from nothing when the item can be bought again. A completed purchase
    /// closes it at once. However it closes, the callback hears once, after it has gone, whether
    /// the play-on was granted; closing without a completed purchase (the skip button, the back
    /// key, the bar) declines.
    /// </summary>
    public sealed class PlayOnViewController : UIViewController<PlayOnViewModel>
    {
        /// <summary>Seconds of real time between two asks for a price while no video is ready.</summary>
        public const float PRICE_RETRY_SECONDS = 1f;

        public Text? titleLabel;
        public Text? extraStepsLabel;
        public Text? playOnBtnLabel;
        public Text? skipBtnLabel;
        public ShopItemButton? shopItemButton;
        public ImageProgressView? cooldownProgressBar;
        public Button? playOnBtn;
        public Button? skipBtn;

        /// <summary>Kept for the layout; the screen's logic does not use it.</summary>
        public float loadPriceInterval = 5f;

        Action<bool>? successCallback;
        ShopItem? listenedItem;
        Routine? cooldown;

        /// <summary>The bar's fill, from 0 to 1.</summary>
        public float CooldownProgress => cooldownProgressBar?.Progress ?? 0f;

        public bool IsCountingDown => cooldown is { IsRunning: true };

        /// <summary>Opens the offer for a level; <paramref name="callback"/> hears whether the play-on was granted once the screen has gone.</summary>
        public void Init(string levelId, Action<bool>? callback)
        {
            ViewModel.Refresh(levelId);
            successCallback = callback;
            CallWhenGone(AnswerCallback);
            NavigationController?.Push(this);
        }

        protected override void ViewModelCreated(PlayOnViewModel model)
        {
            model.ShopItem ??= new ShopItem();
            model.ShopItem.onPurchaseFinished += (_, receipt) =>
            {
                if (receipt.State == PurchaseState.Completed)
                    Back();
            };
        }

        protected override void UpdateView(PlayOnViewModel model)
        {
            titleLabel.Show(model.Title);
            extraStepsLabel.Show(model.ExtraStepsLabel);
            playOnBtnLabel.Show(model.PlayOnBtnLabel);
            skipBtnLabel.Show(model.SkipBtnLabel);
        }

        public override void ViewWillAppear()
        {
            shopItemButton?.Init(ViewModel.ShopItem, null);
            cooldownProgressBar?.ShowProgress(0f);
            if (playOnBtn is not null)
                playOnBtn.Interactable = true;
            base.ViewWillAppear();
        }

        public override void ViewDidAppear()
        {
            base.ViewDidAppear();
            if (ViewModel.ShopItem is not { } item)
                return;
            listenedItem = item;
            item.onStateChanged += UpdateShopItemState;
            UpdateShopItemState(item);
        }

        /// <summary>The countdown runs afresh whenever the item can be bought, and stands in every other state.</summary>
        public void UpdateShopItemState(ShopItem item)
        {
            StopCooldown();
            if (item.State == ShopItemState.Active)
                cooldown = StartRoutine(CooldownProgressRoutine());
        }

        IEnumerator CooldownProgressRoutine()
        {
            float seconds = Math.Max(0, ViewModel.CooldownSeconds);
            float t = 0f;
            while (true)
            {
                cooldownProgressBar?.ShowProgress(seconds <= 0f ? 1f : t / seconds);
                if (t >= seconds)
                {
                    Back();
                    yield break;
                }
                yield return null;
                t += Time.UnscaledDeltaTime;
            }
        }

        void StopCooldown()
        {
            StopRoutine(cooldown);
            cooldown = null;
        }

        public override void ViewWillDisappear()
        {
            if (listenedItem is not null)
                listenedItem.onStateChanged -= UpdateShopItemState;
            listenedItem = null;
            StopCooldown();
            base.ViewWillDisappear();
        }

        public override void ViewDidDisappear()
        {
            shopItemButton?.Terminate();
            base.ViewDidDisappear();
        }

        void AnswerCallback()
        {
            var callback = successCallback;
            successCallback = null;
            callback?.Invoke(ViewModel.Success);
        }

        protected override Selectable? FirstControl => playOnBtn;

        /// <summary>The dialog: a card over the dimmed level with the heading, the steps on offer, the video's button, its countdown and the way out.</summary>
        public static PlayOnViewController Create(Transform canvas)
        {
            var size = new Vector2(880, 900);
            return UIFactory.Dialog<PlayOnViewController>(canvas, "PlayOnScreen", screen =>
            {
                var (_, card) = UIBuilder.DialogFrame(screen.RectTransform, size, () => { });
                card.gameObject.AddComponent<ScaleToFitParent>();
                screen.titleLabel = UIBuilder.Line(card, "Title", "", 56, 64, UIPalette.TextPrimary, 80, bold: true, TextAnchor.MiddleCenter);
                screen.extraStepsLabel = UIBuilder.Line(card, "ExtraSteps", "", 150, 120, UIPalette.Primary, 150, bold: true, TextAnchor.MiddleCenter);
                screen.playOnBtnLabel = UIBuilder.Line(card, "Description", "", 320, 40, UIPalette.TextSecondary, 110, alignment: TextAnchor.MiddleCenter);
                screen.playOnBtnLabel.Wrap = true;

                var buy = UIBuilder.TopStrip(card, "Buy", 460, 150);
                screen.shopItemButton = ShopItemButton.Create(buy, "PlayOnButton", new Vector2(560, 140), 56);
                screen.shopItemButton.loadPriceInterval = PRICE_RETRY_SECONDS;
                screen.shopItemButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 140));
                screen.playOnBtn = screen.shopItemButton.purchaseButton;

                var bar = UIFactory.Rect("Countdown", card).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                    new Vector2(0, -640), new Vector2(560, 22));
                screen.cooldownProgressBar = UIFactory.ProgressBar(bar, UIPalette.Accent);

                var skip = UIBuilder.BottomStrip(card, "Skip", 44, 120);
                var skipButton = UIFactory.Button(skip, "SkipButton", "", ButtonStyle.Ghost, new Vector2(480, 110), 44);
                skipButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 110));
                skipButton.OnClick.AddListener(screen.Back);
                screen.skipBtn = skipButton;
                screen.skipBtnLabel = skipButton.GetComponentInChildren<Text>();
                return card;
            });
        }
    }
}
