using System.Collections;
using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Main.UI;

/// <summary>
/// Whether the splash of the start has finished: it has, once the bootstrap scene's splash has run
/// its time or the player skipped it, and at once in a run that shows none.
/// </summary>
public static class SplashScreen
{
    internal static readonly RuntimeLocal<SplashView> current = new();

    public static bool IsFinished => current.Existing is not { IsFinished: false };
}

/// <summary>
/// The splash of the start: the game's name over a cup into which rows of balls of the six shapes
/// drop and settle. It finishes after <see cref="duration"/> seconds of real time, or at once
/// when the player clicks or presses a key; its picture stays until the main scene replaces it.
/// </summary>
public sealed class SplashView : Behaviour
{
    /// <summary>The longest the splash lasts by default, in seconds of real time.</summary>
    public const float DEFAULT_DURATION = 2f;

    /// <summary>The longest the splash lasts, in seconds of real time.</summary>
    public float duration = DEFAULT_DURATION;

    public GameObject? ballTemplate;
    public List<Sprite> ballSprites = new();
    public int ballCount = 40;
    public int ballsPerRow = 7;
    public float rowInterval = 0.07f;
    public Vector2 dropFrom = new(-2.4f, 4.2f);
    public float ballSpacing = 0.8f;

    /// <summary>Shown once the splash has finished, while the start-up goes on.</summary>
    public GameObject? loadingHint;

    static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    double startedAt;

    public bool IsFinished { get; private set; }

    protected override void Awake() => SplashScreen.current.Set(this);

    protected override void OnDestroy() => SplashScreen.current.Clear(this);

    protected override void Start()
    {
        startedAt = Time.RealtimeSinceStartup;
        loadingHint?.SetActive(false);
        StartRoutine(DropBalls());
    }

    protected override void Update()
    {
        if (IsFinished)
            return;
        if (Time.RealtimeSinceStartup - startedAt >= duration || SkipAsked())
            Finish();
    }

    static bool SkipAsked()
    {
        if (Input.GetPointerDown(0) || Input.GetPointerDown(1))
            return true;
        foreach (var key in keys)
            if (Input.GetKeyDown(key))
                return true;
        return false;
    }

    public void Finish()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        loadingHint?.SetActive(true);
    }

    /// <summary>Rows of balls, each shape in turn, drop from just inside the rim, so the pile has settled within the splash's time.</summary>
    IEnumerator DropBalls()
    {
        if (ballTemplate is null || ballSprites.Count == 0)
            yield break;
        for (int i = 0; i < ballCount; i++)
        {
            var ball = Instantiate(ballTemplate, transform);
            float x = dropFrom.X + (i % ballsPerRow) * ballSpacing + Rng.Range(-0.08f, 0.08f);
            ball.transform.Position = new Vector3(x, dropFrom.Y, 0);
            if (ball.GetComponent<SpriteRenderer>() is { } renderer)
                renderer.Sprite = ballSprites[i % ballSprites.Count];
            ball.SetActive(true);
            if (i % ballsPerRow == ballsPerRow - 1)
                yield return new WaitForSecondsRealtime(rowInterval);
        }
    }
}

/// <summary>Keeps a world rectangle in sight of the camera whatever the window's shape.</summary>
public sealed class CameraFitRect : Behaviour
{
    public Camera? cameraToFit;
    public Vector2 size = new(7f, 12f);

    protected override void LateUpdate()
    {
        if (cameraToFit is null || Screen.Width <= 0 || Screen.Height <= 0)
            return;
        float aspect = (float)Screen.Width / Screen.Height;
        cameraToFit.OrthographicSize = MathF.Max(size.Y / 2f, size.X / 2f / aspect);
    }
}
