using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>What the shapes page shows: the palette looked at in detail, and a change event.</summary>
public sealed class ShapesGalleryViewModel : GalleryViewModel
{
    int schemeCount = 1;

    public int SchemeCount
    {
        get => schemeCount;
        init => schemeCount = Math.Max(1, value);
    }

    /// <summary>The position of the palette in the list of schemes.</summary>
    public int SchemeIndex { get; private set; }

    public void Next() => Select((SchemeIndex + 1) % SchemeCount);

    public void Previous() => Select((SchemeIndex + SchemeCount - 1) % SchemeCount);

    public void Select(int index)
    {
        SchemeIndex = Math.Clamp(index, 0, SchemeCount - 1);
        Changed();
    }
}

/// <summary>
/// The six ball shapes as the game draws them: every palette at the small size, plain and lit
/// with the contrasts the palette reaches; then one palette in detail (task icon, plain and lit
/// at three sizes, four turns) and as seen with protanopia, deuteranopia and tritanopia
/// (simulated after Machado, Oliveira and Fernandes 2009). Sizes are in the gallery's reference
/// units: in the default 540 × 960 window the small size is the smallest ball the game window
/// allows (about 25 pixels).
/// </summary>
public sealed class ShapesGalleryViewController : GalleryPageViewController<ShapesGalleryViewModel>
{
    public const float SMALL = 50f;
    public const float MEDIUM = 72f;
    public const float LARGE = 100f;
    public static readonly float[] Turns = [0f, 30f, 45f, 60f];

    static readonly BallColor[] Shapes =
        [BallColor.Rhomb, BallColor.Circle, BallColor.Triangle, BallColor.Square, BallColor.Star, BallColor.Hexagon];

    static readonly ColorVisionDeficiency[] Deficiencies =
        [ColorVisionDeficiency.Protanopia, ColorVisionDeficiency.Deuteranopia, ColorVisionDeficiency.Tritanopia];

    public Text? detailTitle;
    public NestedButton? previousButton;
    public NestedButton? nextButton;

    ColorSchemeController? schemes;
    Material? ballMaterial;
    Material? backgroundMaterial;
    BallsSpritesConfig? sprites;
    List<ColorSchemeConfig> palettes = new();

    /// <summary>The detail's materials and the surfaces behind them, for normal vision and each deficiency.</summary>
    readonly List<(ColorVisionDeficiency Vision, Material Balls, Image Panel, Text Label)> detailLooks = new();

    public override string Title => "Shapes";

    protected override ShapesGalleryViewModel CreateViewModel() => new() { SchemeCount = palettes.Count };

    protected override void BuildContent()
    {
        schemes = Assets.Load<GameObject>(GameScreenAssets.COLOR_SCHEMES_PATH)?.GetComponent<ColorSchemeController>();
        ballMaterial = Assets.Load<Material>("Materials/Ball");
        backgroundMaterial = Assets.Load<Material>("Materials/Background");
        sprites = Assets.Load<BallsSpritesConfig>(GameplayAssets.BALLS_SPRITES_PATH);
        palettes = ColorSchemesConfigService.ColorSchemesConfig.schemes.Where(s => s is not null).ToList();
        if (schemes is null || ballMaterial is null || backgroundMaterial is null || sprites is null || palettes.Count == 0)
        {
            Section("Shapes", 220, "The ball sprites, their material or the colour schemes are missing.");
            return;
        }
        BuildDetail();
        BuildOverview();
        UpdateView(ViewModel);
    }

    void BuildOverview()
    {
        const float row = 78f;
        var card = Section("Every palette", 170 + row * palettes.Count,
            string.Create(CultureInfo.InvariantCulture,
                $"Plain and lit at the small size. Weakest of the four visions: ball on background (WCAG, at least {BallContrast.MIN_BALL_CONTRAST:0.0}:1) and light against accent (CIEDE2000, at least {BallContrast.MIN_TONE_DIFFERENCE:0})."),
            noteHeight: 80);
        for (int i = 0; i < palettes.Count; i++)
        {
            var scheme = palettes[i];
            var look = schemes!.Recolored(ballMaterial!, scheme);
            var panel = Panel(card, $"Scheme{scheme.id}", new Vector2(48, -190 - i * row), new Vector2(620, row - 8), Background(scheme, ColorVisionDeficiency.None));
            var label = UIFactory.Label(panel.RectTransform, "Id", scheme.id.ToString(CultureInfo.InvariantCulture), 30, look.Apply(Color.White), bold: true);
            label.RectTransform.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(48, 48));
            for (int s = 0; s < Shapes.Length; s++)
            {
                Ball(panel.RectTransform, Shapes[s], false, SMALL * 0.9f, 0f, look, new Vector2(84 + s * 44, 0));
                Ball(panel.RectTransform, Shapes[s], true, SMALL * 0.9f, 0f, look, new Vector2(364 + s * 44, 0));
            }
            var weakest = ColorVision.All.Select(v => BallContrast.Of(schemes, ballMaterial!, backgroundMaterial!, scheme, v)).ToList();
            double contrast = weakest.Min(c => Math.Min(c.LightOnBackground, c.AccentOnBackground));
            double tones = weakest.Min(c => c.ToneDifference);
            bool enough = weakest.All(c => c.IsEnough);
            var figures = UIFactory.Label(card, "Figures" + scheme.id,
                string.Create(CultureInfo.InvariantCulture, $"{contrast:0.0}:1 · ΔE {tones:0}{(enough ? "" : " · low")}"),
                30, enough ? UIPalette.TextSecondary : UIPalette.Danger, alignment: TextAnchor.MiddleLeft);
            figures.RectTransform.At(new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(688, -190 - i * row - (row - 8) * 0.5f), new Vector2(270, 48));
        }
    }

    void BuildDetail()
    {
        const float shapeRow = 112f;
        const float visionRow = 84f;
        float normalHeight = 60 + shapeRow * Shapes.Length;
        float deficiencyHeight = 60 + visionRow * Deficiencies.Length;
        var card = Section("One palette", 300 + normalHeight + deficiencyHeight,
            "Task icon, plain and lit large, medium and small, then turned 0°, 30°, 45° and 60°; below, as seen with each deficiency.",
            noteHeight: 80);
        detailTitle = UIFactory.Label(card, "Scheme", "", 36, UIPalette.TextPrimary, bold: true);
        detailTitle.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(360, 64));
        previousButton = UIFactory.Button(card, "Previous", "‹", ButtonStyle.Neutral, new Vector2(120, 80), 48);
        previousButton.AsRect().At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -178), new Vector2(120, 80));
        previousButton.OnClick.AddListener(() => ViewModel.Previous());
        nextButton = UIFactory.Button(card, "Next", "›", ButtonStyle.Neutral, new Vector2(120, 80), 48);
        nextButton.AsRect().At(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-48, -178), new Vector2(120, 80));
        nextButton.OnClick.AddListener(() => ViewModel.Next());

        var normal = new Material(ShaderKind.GradientMap, "ShapesNormal");
        var panel = Panel(card, "Normal", new Vector2(48, -280), new Vector2(904, normalHeight), Color.Black);
        var label = PanelLabel(panel, "Seen normally");
        detailLooks.Add((ColorVisionDeficiency.None, normal, panel, label));
        for (int s = 0; s < Shapes.Length; s++)
        {
            var shape = Shapes[s];
            float y = -60 - shapeRow * (s + 0.5f);
            float x = 16;
            Place(TaskIcon(panel.RectTransform, shape, normal), ref x, y, MEDIUM * 0.8f);
            foreach (var size in new[] { LARGE, MEDIUM, SMALL })
            {
                Place(Ball(panel.RectTransform, shape, false, size, 0f, normal, Vector2.Zero), ref x, y, size);
                Place(Ball(panel.RectTransform, shape, true, size, 0f, normal, Vector2.Zero), ref x, y, size);
            }
            x += 16;
            foreach (float turn in Turns)
                Place(Ball(panel.RectTransform, shape, false, SMALL, turn, normal, Vector2.Zero), ref x, y, SMALL);
        }

        var deficient = Panel(card, "Deficiencies", new Vector2(48, -300 - normalHeight), new Vector2(904, deficiencyHeight), Color.Black);
        var deficientLabel = PanelLabel(deficient, "Machado 2009, full severity");
        for (int d = 0; d < Deficiencies.Length; d++)
        {
            var look = new Material(ShaderKind.GradientMap, "Shapes" + Deficiencies[d]);
            float y = -60 - visionRow * (d + 0.5f);
            var name = UIFactory.Label(deficient.RectTransform, "Name", Deficiencies[d].ToString(), 28, Color.White, alignment: TextAnchor.MiddleLeft);
            name.RectTransform.At(new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, y), new Vector2(160, 48));
            // Each deficiency row sits on its own simulated background, a strip of the panel.
            var strip = UIFactory.Image(deficient.RectTransform, "Strip", Color.Black, UISprites.Rounded(20));
            strip.RectTransform.At(new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(180, y), new Vector2(712, visionRow - 8));
            float x = 192;
            foreach (var shape in Shapes)
                Place(Ball(deficient.RectTransform, shape, false, SMALL * 0.9f, 0f, look, Vector2.Zero), ref x, y, SMALL * 0.9f);
            x += 12;
            foreach (var shape in Shapes)
                Place(Ball(deficient.RectTransform, shape, true, SMALL * 0.9f, 0f, look, Vector2.Zero), ref x, y, SMALL * 0.9f);
            detailLooks.Add((Deficiencies[d], look, strip, name));
        }
        detailLooks.Add((ColorVisionDeficiency.None, normal, deficient, deficientLabel));
    }

    /// <summary>Colours the detail as the chosen palette, seen normally and with each deficiency.</summary>
    protected override void UpdateView(ShapesGalleryViewModel model)
    {
        if (schemes is null || ballMaterial is null || palettes.Count == 0)
            return;
        var scheme = palettes[Math.Clamp(model.SchemeIndex, 0, palettes.Count - 1)];
        if (detailTitle is not null)
            detailTitle.Value = string.Create(CultureInfo.InvariantCulture, $"Scheme {scheme.id} · {model.SchemeIndex + 1} of {palettes.Count}");
        foreach (var (vision, balls, panel, label) in detailLooks)
        {
            foreach (var (property, color) in schemes.ColorsOf(ballMaterial, scheme))
                balls.SetColor(property, ColorVision.Simulate(color, vision));
            panel.Color = Background(scheme, vision);
            label.Color = balls.Apply(Color.White);
        }
    }

    Color Background(ColorSchemeConfig scheme, ColorVisionDeficiency vision) =>
        ColorVision.Simulate(schemes!.Recolored(backgroundMaterial!, scheme).GetColor(Material.ColorProperty), vision);

    static Image Panel(RectTransform card, string name, Vector2 topLeft, Vector2 size, Color color)
    {
        var panel = UIFactory.Image(card, name, color, UISprites.Rounded(28));
        panel.RectTransform.At(new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
        return panel;
    }

    static Text PanelLabel(Image panel, string text)
    {
        var label = UIFactory.Label(panel.RectTransform, "Label", text, 30, Color.White, alignment: TextAnchor.MiddleLeft);
        label.RectTransform.At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -8), new Vector2(700, 44));
        return label;
    }

    /// <summary>Puts an image's centre at <paramref name="x"/> plus half its size on the row at <paramref name="y"/> (from the panel's top) and moves x on.</summary>
    static void Place(Image image, ref float x, float y, float size)
    {
        image.RectTransform.At(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(x + size * 0.5f, y), image.RectTransform.SizeDelta);
        x += size + 12;
    }

    Image Ball(RectTransform parent, BallColor shape, bool lit, float size, float turn, Material look, Vector2 centreLeft)
    {
        var sprite = lit ? sprites!.GetActivatedBallSprite(BallType.Default, shape) : sprites!.GetDefaultBallSprite(BallType.Default, shape);
        var image = UIFactory.Image(parent, $"{shape}{(lit ? "Lit" : "")}", Color.White, sprite);
        image.Material = look;
        image.PreserveAspect = true;
        image.RectTransform.At(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), centreLeft, new Vector2(size, size));
        image.RectTransform.LocalRotation = turn;
        return image;
    }

    Image TaskIcon(RectTransform parent, BallColor shape, Material look)
    {
        var image = UIFactory.Image(parent, $"{shape}Task", Color.White, sprites!.GetTaskBallSprite(BallType.Default, shape));
        image.Material = look;
        image.PreserveAspect = true;
        image.RectTransform.SizeDelta = new Vector2(MEDIUM * 0.8f, MEDIUM * 0.8f);
        return image;
    }
}
