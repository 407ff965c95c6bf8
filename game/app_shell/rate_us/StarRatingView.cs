using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI;

/// <summary>
/// What the rate dialog and the star row share: five stars drawn with the artwork of a rating
/// (an inactive look, and a look and a sound for one to three, four and five stars), and a
/// rating model whose state the view follows. The arrow keys move the keyboard focus along the
/// stars, as Tab does.
/// </summary>
public abstract class StarRatingView : RectObject
{
    public const int STARS_COUNT = 5;
    public const float VOLUME_PER_STAR = 0.2f;

    public const string NormalStarSpritePath = "Sprites/RateUs/StarNormal";
    public const string ActiveStarSpritePath = "Sprites/RateUs/StarActive";
    public const string InactiveStarMaterialPath = "Materials/RateUs/StarInactive";
    public const string ThreeStarsMaterialPath = "Materials/RateUs/StarThree";
    public const string FourStarsMaterialPath = "Materials/RateUs/StarFour";
    public const string FiveStarsMaterialPath = "Materials/RateUs/StarFive";
    public const string ThreeStarsSoundPath = "Sounds/RateUsThreeStars";
    public const string FourStarsSoundPath = "Sounds/RateUsFourStars";
    public const string FiveStarsSoundPath = "Sounds/RateUsFiveStars";

    /// <summary>Seconds of game time from a press of a star to the rating.</summary>
    public float applyDelay = 2f;

    public Sprite? normalStarSprite;
    public Sprite? activeStarSprite;
    public Material? inactiveStarMaterial;
    public Material? threeStarsMaterial;
    public Material? fourStarsMaterial;
    public Material? fiveStarsMaterial;
    public AudioSource? audioSource;
    public AudioClip? threeStarsSFX;
    public AudioClip? fourStarsSFX;
    public AudioClip? fiveStarsSFX;

    RateUsViewModel? followed;
    Routine? popping;

    /// <summary>The model whose state the view shows; none until it is shown.</summary>
    protected RateUsViewModel? Followed => followed;

    /// <summary>The five star images, left to right.</summary>
    protected abstract IReadOnlyList<Image> StarImages { get; }

    /// <summary>Sets the view for the state of its model.</summary>
    public abstract void UpdateState(RateUsState state);

    /// <summary>Follows <paramref name="model"/> instead of the model followed so far, and shows its state.</summary>
    protected void Follow(RateUsViewModel model)
    {
        Unfollow();
        followed = model;
        model.OnStateChanged.Subscribe(UpdateState);
        UpdateState(model.State);
    }

    protected void Unfollow()
    {
        followed?.OnStateChanged.Unsubscribe(UpdateState);
        followed = null;
    }

    /// <summary>
    /// Lights the first <paramref name="stars"/> stars in the look of that rating (one to three,
    /// four, five) and the others in the inactive look, and plays the rating's sound, louder for
    /// more stars.
    /// </summary>
    protected void ShowRating(int stars)
    {
        var (material, sound) = stars < 4 ? (threeStarsMaterial, threeStarsSFX)
            : stars == 4 ? (fourStarsMaterial, fourStarsSFX)
            : (fiveStarsMaterial, fiveStarsSFX);
        if (sound is not null && audioSource is not null)
            audioSource.PlayOneShot(sound, stars * VOLUME_PER_STAR);
        var images = StarImages;
        for (int i = 0; i < images.Count; i++)
        {
            bool lit = i < stars;
            images[i].Material = lit ? material : inactiveStarMaterial;
            images[i].Sprite = lit ? activeStarSprite : normalStarSprite;
        }
        StopPop();
        if (IsActiveAndEnabled)
            popping = StartRoutine(Pop(Math.Min(stars, images.Count)));
    }

    /// <summary>Every star in the inactive look.</summary>
    protected void ShowNoRating()
    {
        StopPop();
        foreach (var image in StarImages)
        {
            image.Material = inactiveStarMaterial;
            image.Sprite = normalStarSprite;
        }
    }

    /// <summary>The lit stars swell and settle one after another (real time, so it plays in a paused game too).</summary>
    IEnumerator Pop(int lit)
    {
        const float length = 0.28f, stagger = 0.05f, swell = 0.22f;
        var images = StarImages;
        for (float t = 0; t < length + stagger * lit; t += Time.UnscaledDeltaTime)
        {
            for (int i = 0; i < lit; i++)
            {
                float local = Math.Clamp((t - i * stagger) / length, 0f, 1f);
                float scale = 1f + swell * MathF.Sin(MathF.PI * local);
                images[i].transform.LocalScale = new Vector3(scale, scale, 1f);
            }
            yield return null;
        }
        ResetScales();
        popping = null;
    }

    void StopPop()
    {
        StopRoutine(popping);
        popping = null;
        ResetScales();
    }

    void ResetScales()
    {
        foreach (var image in StarImages)
            image.transform.LocalScale = Vector3.One;
    }

    protected override void OnDisable() => StopPop();

    protected override void Update()
    {
        // Left and Right step the keyboard focus along the stars.
        int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (step == 0 || Runtime.Current.Overlay.Focused is not { } focused)
            return;
        var images = StarImages;
        for (int i = 0; i < images.Count; i++)
        {
            if (images[i].GetComponent<Button>() != focused)
                continue;
            int next = i + step;
            if (next >= 0 && next < images.Count && images[next].GetComponent<Button>() is { } neighbour && neighbour.IsInteractable())
                Runtime.Current.Overlay.Focus(neighbour, fromKeyboard: true);
            return;
        }
    }

    /// <summary>Takes the star pictures, their looks and their sounds from the game's assets, with an audio source for the sounds.</summary>
    public void LoadArt()
    {
        normalStarSprite = Assets.Load<Sprite>(NormalStarSpritePath);
        activeStarSprite = Assets.Load<Sprite>(ActiveStarSpritePath);
        inactiveStarMaterial = Assets.Load<Material>(InactiveStarMaterialPath);
        threeStarsMaterial = Assets.Load<Material>(ThreeStarsMaterialPath);
        fourStarsMaterial = Assets.Load<Material>(FourStarsMaterialPath);
        fiveStarsMaterial = Assets.Load<Material>(FiveStarsMaterialPath);
        threeStarsSFX = Assets.Load<AudioClip>(ThreeStarsSoundPath);
        fourStarsSFX = Assets.Load<AudioClip>(FourStarsSoundPath);
        fiveStarsSFX = Assets.Load<AudioClip>(FiveStarsSoundPath);
        audioSource ??= gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Five star buttons side by side across <paramref name="row"/>, each <paramref name="size"/>
    /// units square, in the inactive look; a press of the n-th calls <paramref name="pressed"/> with n.
    /// </summary>
    public List<Button> BuildStarButtons(RectTransform row, float size, float spacing, Action<int> pressed)
    {
        var buttons = new List<Button>(STARS_COUNT);
        for (int i = 0; i < STARS_COUNT; i++)
        {
            int stars = i + 1;
            var star = UIFactory.Image(row, $"Star{stars}", UIPalette.AsDrawn, normalStarSprite, raycastTarget: true);
            star.Material = inactiveStarMaterial;
            star.PreserveAspect = true;
            star.RectTransform.SizeDelta = new Vector2(size, size);
            var button = star.gameObject.AddComponent<Button>();
            button.TargetGraphic = star;
            button.Transition = Transition.ColorTint;
            button.Colors = UIPalette.RatingStar;
            button.OnClick.AddListener(() => pressed(stars));
            buttons.Add(button);
        }
        UIBuilder.SideBySide(row, spacing, buttons.Select(b => b.AsRect()).ToArray());
        return buttons;
    }
}
