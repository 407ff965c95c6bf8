using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Platform.Shop;

/// <summary>The texts of the shop's controls.</summary>
public static class ShopTerms
{
    public const string Shop_Price_Loading_Label = "Shop_Price_Loading_Label";

    public static readonly string[] All = [Shop_Price_Loading_Label];
}

/// <summary>
/// The control of a shop item: its price while the item can be bought, a loading view otherwise,
/// and a press that starts the purchase. While no price can be had and the control is on screen
/// it asks again every <see cref="loadPriceInterval"/> seconds of real time.
/// </summary>
public sealed class ShopItemButton : Behaviour
{
    public GameObject? loadingPriceView;
    public GameObject? priceView;
    public Button? purchaseButton;
    public PriceLabel? priceLabel;
    public float loadPriceInterval = 5f;

    /// <summary>The purchase's context for analytics; empty for the name of the screen on top.</summary>
    public string context = "";

    ShopItem? shopItem;
    bool listening;

    /// <summary>A purchase is asked for (after the analytics have reported the store-item click).</summary>
    public event Action<ShopItem>? onPurchaseInitiated;

    /// <summary>A purchase has an outcome, with the purchase's context (after the analytics have reported it).</summary>
    public event Action<string, Receipt>? onPurchaseFinished;

    public ShopItem? ShopItem
    {
        get => shopItem;
        set => Init(value, null);
    }

    /// <summary>The <see cref="context"/> setting, or the name of the screen at the top of the stack.</summary>
    public string Context =>
        !string.IsNullOrEmpty(context) ? context : UINavigationController.Instance?.CurrentScreen?.name ?? "";

    protected override void Awake() => purchaseButton?.OnClick.AddListener(OnPurchaseBtn);

    protected override void OnDestroy() => Terminate();

    /// <summary>Binds the button to an item (a new one replaces the old binding) and shows its state. The context argument is not kept.</summary>
    public void Init(ShopItem? item, string? context)
    {
        if (!ReferenceEquals(item, shopItem))
        {
            Terminate();
            shopItem = item;
        }
        if (item is null)
            return;
        if (!listening)
        {
            item.onStateChanged += UpdateState;
            item.onPurchaseFinished += PurchaseFinishedHandler;
            listening = true;
        }
        UpdateState(item);
    }

    /// <summary>Stops the retries and stops listening to the item, which stays bound.</summary>
    public void Terminate()
    {
        StopAllRoutines();
        if (shopItem is not null && listening)
        {
            shopItem.onStateChanged -= UpdateState;
            shopItem.onPurchaseFinished -= PurchaseFinishedHandler;
        }
        listening = false;
    }

    public void UpdateState(ShopItem item)
    {
        StopAllRoutines();
        bool active = item.State == ShopItemState.Active;
        loadingPriceView?.SetActive(!active);
        if (purchaseButton is not null)
            purchaseButton.Interactable = active;
        priceView?.SetActive(active);
        if (item.State is ShopItemState.LoadPriceFailed or ShopItemState.Disabled && gameObject.ActiveInHierarchy)
            StartRoutine(LoadPrice());
        if (item.Price is { } price && priceLabel is not null)
            priceLabel.SetText(price.priceString);
    }

    public IEnumerator LoadPrice()
    {
        yield return new WaitForSecondsRealtime(loadPriceInterval);
        shopItem?.GetPrice();
    }

    public void OnPurchaseBtn()
    {
        if (shopItem is not { } item)
            return;
        ExtendedAnalytics.LogPurchaseInitiated(item);
        onPurchaseInitiated?.Invoke(item);
        item.BeginBuy();
    }

    public void PurchaseFinishedHandler(ShopItem item, Receipt receipt)
    {
        string context = Context;
        ExtendedAnalytics.LogPurchaseFinished(context, receipt);
        onPurchaseFinished?.Invoke(context, receipt);
    }

    /// <summary>
    /// A shop item button in the game's look: a primary button whose face shows the price (the
    /// inline picture in front of the word) while the item can be bought, and "Loading…" otherwise.
    /// </summary>
    public static ShopItemButton Create(Transform parent, string name, Vector2 size, float fontSize = 44f)
    {
        var button = UIFactory.Button(parent, name, "", ButtonStyle.Primary, size, fontSize);
        var root = button.AsRect();
        root.gameObject.SetActive(false);
        var factoryLabel = button.GetComponentInChildren<Text>(includeInactive: true);
        factoryLabel?.gameObject.SetActive(false);
        button.nestedTexts.Clear();

        var price = UIFactory.Rect("Price", root);
        price.Stretch(24, 6, 24, 6);
        var words = UIFactory.Label(price, "Words", "", fontSize, UIPalette.TextOnColor, bold: true, TextAnchor.MiddleLeft);
        words.Wrap = false;
        var icon = UIFactory.Image(price, "Icon", UIPalette.TextOnColor);
        icon.PreserveAspect = true;
        var label = price.gameObject.AddComponent<PriceLabel>();
        label.text = words;
        label.icon = icon;

        var loading = UIFactory.Label(root, "Loading", LocalizationManager.GetTranslation(ShopTerms.Shop_Price_Loading_Label),
            fontSize * 0.85f, UIPalette.TextOnColor, bold: true);
        loading.RectTransform.Stretch(24, 6, 24, 6);

        foreach (var text in new[] { words, loading })
            button.nestedTexts.Add(new NestedText
            {
                text = text,
                colors = ColorBlock.Default with
                {
                    highlightedColor = Color.White,
                    pressedColor = new Color(0.95f, 0.95f, 0.97f, 1f),
                    disabledColor = new Color(1f, 1f, 1f, 0.8f),
                },
            });
        button.nestedImages.Add(new NestedImage { image = icon, colors = ColorBlock.Default with { disabledColor = new Color(1f, 1f, 1f, 0.65f) } });

        var control = root.gameObject.AddComponent<ShopItemButton>();
        control.purchaseButton = button;
        control.priceView = price.gameObject;
        control.loadingPriceView = loading.gameObject;
        control.priceLabel = label;
        root.gameObject.SetActive(true);
        return control;
    }
}
