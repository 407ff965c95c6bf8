/*
 * Builds the start scene in code under the name that Register gives the engine. Build makes the
 * Initialization object, tells it which scene comes next and switches it on; from there
 * Initialization runs the start-up and loads that scene itself. For a start with a splash,
 * BuildSplash adds a camera, a cup that has both a collider and a drawn outline, a ball template
 * and a canvas with two texts, then hands the template, the sprites and the loading hint to a
 * SplashView.
 */
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// The scene the game starts in: the start-up object (<see cref="Initialization"/>), which lives
/// for the whole run, and, for a player's start, the splash: the game's name over a cup in which a
/// pile of balls settles. The splash draws in the materials as shipped (the colour schemes are
/// read only once the remote values are in).
/// </summary>
public static class BootstrapScene
{
    public const string SCENE_NAME = "Bootstrap";

    /// <summary>The cup of the splash, in world units: open at the top, as the game's cup is.</summary>
    static readonly Vector2[] CupPoints = [new(-3, 1.6f), new(-3, -4.6f), new(3, -4.6f), new(3, 1.6f)];

    public static void Register(Runtime runtime, bool withSplash, string nextSceneName) =>
        runtime.Scenes.Register(SCENE_NAME, _ => Build(withSplash, nextSceneName));

    /// <summary>
    /// The name must be exactly that of the scene that becomes active: Initialization compares the
    /// two before it starts the audio, so a mismatch would leave the audio unstarted.
    /// </summary>
    public static Initialization Build(bool withSplash, string nextSceneName)
    {
        var start = new GameObject(nameof(Initialization));
        // Inactive while the component is added, so the scene name is set before the component
        // begins to run.
        start.SetActive(false);
        var initialization = start.AddComponent<Initialization>();
        initialization.nextSceneName = nextSceneName;
        start.SetActive(true);
        // Initialization yields a frame before it first asks whether the splash has finished, so
        // objects built here after its activation are already in place by then.
        if (withSplash)
            BuildSplash();
        return initialization;
    }

    static void BuildSplash()
    {
        var cameraObject = new GameObject("SplashCamera") { tag = Camera.MainCameraTag };
        cameraObject.transform.Position = new Vector3(0, 0.4f, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var background = cameraObject.AddComponent<CameraBackgroundColor>();
        background.targetCamera = camera;
        background.material = Assets.Load<Material>("Materials/Background");
        var fit = cameraObject.AddComponent<CameraFitRect>();
        fit.cameraToFit = camera;
        fit.size = new Vector2(7.4f, 14f);

        var cup = new GameObject("SplashCup");
        cup.AddComponent<EdgeCollider2D>().Points = CupPoints;
        var outline = cup.AddComponent<LineRenderer>();
        // Each wall is moved outwards by 0.06, half the line's width of 0.12, so the inner edge of
        // the drawn line lies on the collider: 3.06 - 0.06 = 3.
        outline.Points = [new(-3.06f, 1.6f), new(-3.06f, -4.66f), new(3.06f, -4.66f), new(3.06f, 1.6f)];
        outline.Width = 0.12f;
        outline.Color = Color.White;
        outline.SharedMaterial = Assets.Load<Material>("Materials/Cup");

        var ball = GameObject.CreateTemplate("SplashBall");
        // Balls slide and fall but do not turn, so their shapes stay upright in the pile.
        ball.AddComponent<Rigidbody2D>().FixedRotation = true;
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = 0.42f;
        collider.Friction = 0f;
        collider.Bounciness = 0.05f;
        var renderer = ball.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = Assets.Load<Material>("Materials/Ball");
        renderer.SortingOrder = 10;

        var canvasObject = new GameObject("SplashCanvas", null, rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var canvas = (RectTransform)canvasObject.transform;
        var title = UIFactory.Label(canvas, "GameName", LocalizationManager.GetTranslation(Terms.GameName), 190, UIPalette.AsDrawn, bold: true).InSchemeColor();
        title.Wrap = false;
        // Stretched across the top of the canvas; the width of -80 is relative to the anchors and
        // leaves 40 units free on each side.
        title.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(-80, 240));
        var hint = UIFactory.Label(canvas, "Loading", LocalizationManager.GetTranslation(GameScreenTerms.GameScreen_Loading_Label), 44,
            UIPalette.AsDrawn).InSchemeColor(accent: true);
        hint.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(-80, 80));

        var splashObject = new GameObject("Splash");
        // Switched on only at the end, once the view has its template, sprites, drop point and
        // hint.
        splashObject.SetActive(false);
        var splash = splashObject.AddComponent<SplashView>();
        splash.ballTemplate = ball;
        // A shape whose sprite is missing is left out, so the list can be shorter than six, or
        // even empty.
        splash.ballSprites = new[] { "Rhomb", "Circle", "Triangle", "Square", "Star", "Hexagon" }
            .Select(shape => Assets.Load<Sprite>($"Sprites/Balls/{shape}")!).Where(s => s is not null).ToList();
        // Inside the cup's left wall: a ball of radius 0.42 centred here reaches x = -2.82, and
        // the wall is at -3.
        splash.dropFrom = new Vector2(-2.4f, 1.2f);
        splash.loadingHint = hint.gameObject;
        splashObject.SetActive(true);
    }
}
