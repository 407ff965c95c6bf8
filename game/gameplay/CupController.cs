using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.Settings;

namespace Zelvaro.Main.Model;

/// <summary>
/// The cup: it owns the balls lying in it and a queue of balls still to drop, drops one queued
/// ball per <see cref="spawnInterval"/> at the spawn point, removes balls on request, fits itself
/// into a screen rectangle and plays the end-of-level scene.
/// </summary>
public sealed class CupController : Behaviour
{
    /// <summary>Half the width of the strip new balls fall in at.</summary>
    public const float SPAWN_SPREAD = 2f;

    /// <summary>Seconds after the cup opens before the balls float (won) or sink slowly (lost).</summary>
    public const float OPEN_CUP_DELAY = 0.2f;

    public const float LOST_BALL_GRAVITY_SCALE = 0.2f;

    /// <summary>Seconds a word of the end scene takes to grow in where it appears, inside the cup.</summary>
    public const float FINISH_WORD_GROW_TIME = 0.25f;

    /// <summary>With reduced motion: seconds a new ball's picture takes to grow, the fades of the end scene.</summary>
    public const float REDUCED_SPAWN_GROWTH_TIME = 0.15f, REDUCED_END_FADE_TIME = 0.3f;

    Transform? goTransform;

    /// <summary>The orthographic camera that draws the cup and the balls.</summary>
    public Camera? cupCamera;

    /// <summary>Width and height of the cup in world units; the cup's origin is its centre.</summary>
    public Vector2 cupSize = new(6f, 10f);

    /// <summary>The cup's walls.</summary>
    public Collider2D? cupCollider;

    /// <summary>Offset from the cup's position at which new balls appear.</summary>
    public Vector3 spawnPoint;

    public float spawnInterval = 0.05f;

    /// <summary>Outline of the walls (see <see cref="UpdateColliderPoints"/>).</summary>
    public Vector2[] colliderPoints = [];

    /// <summary>Given to every ball when a level is lost.</summary>
    public Material? openCupBallMaterial;

    public List<LevelFinishEffectView?> levelCompletedEffects = new();
    public List<LevelFinishEffectView?> levelFailedEffects = new();

    /// <summary>Lets the pile fall into the holes removed balls leave.</summary>
    public PileSettler? pileSettler;

    /// <summary>The level's random source for drop points; none: the engine's generator.</summary>
    public Random? random;

    readonly List<Ball> balls = new();
    readonly Queue<BallsQueueElement> ballsQueue = new();
    List<string> levelCompletedEffectStrings = new();
    List<string> levelFailedEffectStrings = new();
    int pileChanges;
    bool anchored;

    /// <summary>A ball waiting to be dropped in.</summary>
    public readonly record struct BallsQueueElement(Ball template, BallColor color);

    public Transform GoTransform => goTransform ??= transform;

    /// <summary>The balls in the cup, in order of arrival.</summary>
    public IReadOnlyList<Ball> Balls => balls;

    public IReadOnlyCollection<BallsQueueElement> BallsQueue => ballsQueue;

    /// <summary>Balls in the cup plus balls still queued.</summary>
    public int BallsCount => balls.Count + ballsQueue.Count;

    /// <summary>Counts every ball dropped in or taken out.</summary>
    public int PileChanges => pileChanges;

    /// <summary>
    /// Whether the queue has dropped and the pile lies still and whole: no ball moving or growing
    /// and no hole left under a ball (see <see cref="PileSettler"/>).
    /// </summary>
    public bool IsPileSettled => ballsQueue.Count == 0 && (pileSettler is null || pileSettler.IsSettled);

    /// <summary>The inside of the cup in world units: its walls and its floor (the top is the cup's top).</summary>
    public Rect InnerBounds
    {
        get
        {
            var centre = GoTransform.Position;
            return new Rect(centre.X - cupSize.X * 0.5f, centre.Y - cupSize.Y * 0.5f, cupSize.X, cupSize.Y);
        }
    }

    /// <summary>Whether any ball in the cup, or else any queued template, may be tapped.</summary>
    public bool IsAnyTouchableBall
    {
        get
        {
            foreach (var ball in balls)
                if (ball.touchable)
                    return true;
            foreach (var element in ballsQueue)
                if (element.template.touchable)
                    return true;
            return false;
        }
    }

    /// <summary>A random point of a strip <see cref="SPAWN_SPREAD"/> either side of the spawn point.</summary>
    public Vector3 RandomPosition =>
        GoTransform.Position + spawnPoint + GoTransform.Right * (random is null
            ? Rng.Range(-SPAWN_SPREAD, SPAWN_SPREAD)
            : -SPAWN_SPREAD + (float)random.NextDouble() * (2f * SPAWN_SPREAD));

    protected override void Start() => StartRoutine(nameof(NextBall));

    /// <summary>
    /// The drop rhythm and the settling's clocks start again from now (the first ball falls one
    /// interval after this call), so what follows a level's start never depends on how long the
    /// empty cup stood before it.
    /// </summary>
    public void RestartClocks()
    {
        StopRoutine(nameof(NextBall));
        StartRoutine(nameof(NextBall));
        pileSettler?.RestartClocks();
    }

    /// <summary>
    /// Keeps the cup at this position (of its parent's space) for the rest of the level: later fits
    /// move the camera instead, so a window's size never moves the pile's physics.
    /// </summary>
    public void AnchorAt(Vector3 localPosition)
    {
        GoTransform.LocalPosition = localPosition;
        anchored = true;
    }

    /// <summary>Whether the cup stays where it is and the fits move the camera (see <see cref="AnchorAt"/>).</summary>
    public bool IsAnchored => anchored;

    IEnumerator NextBall()
    {
        // One wait for as long as the interval stands: the routine runs every few frames all level long.
        WaitForSeconds? wait = null;
        while (true)
        {
            if (wait is null || wait.Seconds != spawnInterval)
                wait = new WaitForSeconds(spawnInterval);
            yield return wait;
            if (ballsQueue.TryDequeue(out var element))
                SpawnBall(element.template, RandomPosition, true).SetColor(element.color);
        }
    }

    /// <summary>
    /// Fits the cup to a screen rectangle (pixels, y up): the camera's size makes the cup's width
    /// fill the rectangle's width, and the cup moves so its centre line and its bottom meet the
    /// rectangle's. The camera is expected to sit at the origin.
    /// </summary>
    public void RefreshCupCamera(Rect cupBorder, Vector2 screenSize)
    {
        if (cupCamera is null || !(cupBorder.width > 0f) || !(screenSize.X > 0f) || !(screenSize.Y > 0f))
        {
            Log.Warning($"The cup cannot be fitted to {cupBorder} on a screen of {screenSize}.");
            return;
        }
        float aspect = cupCamera.Aspect;
        float size = screenSize.X / cupBorder.width * cupSize.X / aspect * 0.5f;
        cupCamera.OrthographicSize = size;
        // World units per pixel are cupSize.x / width across the whole view.
        float x = (cupBorder.center.X - screenSize.X * 0.5f) * cupSize.X / cupBorder.width;
        float y = cupSize.Y * 0.5f + 2f * size * (cupBorder.y / screenSize.Y) - size;
        if (!anchored)
        {
            GoTransform.LocalPosition = new Vector3(x, y, GoTransform.LocalPosition.Z);
            return;
        }
        // The camera moves the other way instead: the cup shows in the same place on the screen.
        var cup = GoTransform.LocalPosition;
        var cameraTransform = cupCamera.transform;
        cameraTransform.LocalPosition = new Vector3(cup.X - x, cup.Y - y, cameraTransform.LocalPosition.Z);
    }

    /// <summary>Set-up aid: gives the cup's own edge collider the points of <see cref="colliderPoints"/>.</summary>
    public void UpdateColliderPoints()
    {
        if (GetComponent<Collider2D>() is not EdgeCollider2D edge)
        {
            Log.Error($"UpdateColliderPoints: the cup '{name}' has no edge collider.");
            return;
        }
        edge.Points = colliderPoints;
    }

    /// <summary>Queues a ball; it is created when its turn to drop comes.</summary>
    public void AddBall(Ball template, BallColor color)
    {
        if (template is null)
        {
            Log.Error("CupController.AddBall: no ball template was given.");
            return;
        }
        ballsQueue.Enqueue(new BallsQueueElement(template, color));
    }

    /// <summary>Copies the template at the position, in the cup, optionally growing in from nothing.</summary>
    public Ball SpawnBall(Ball template, Vector3 position, bool showSpawnEffect)
    {
        var ball = Instantiate(template, position, 0f, GoTransform);
        if (showSpawnEffect)
        {
            var growth = ball.gameObject.AddComponent<ScaleFadeIn>();
            growth.goTransform = ball.GoTransform;
            // The body grows as always (the physics stays the same); only the picture is quick.
            if (PlayerSettings.IsReducedMotionOn)
            {
                growth.picture = ball.spriteRenderer;
                growth.pictureTime = REDUCED_SPAWN_GROWTH_TIME;
            }
        }
        balls.Add(ball);
        pileChanges++;
        return ball;
    }

    public void RemoveBall(Ball ball)
    {
        balls.Remove(ball);
        pileChanges++;
        ball.Remove();
    }

    public void RemoveBalls(List<Ball> list)
    {
        foreach (var ball in list)
            RemoveBall(ball);
    }

    /// <summary>Puts a copy of the template where the ball was, without the spawn effect; it keeps the template's colour.</summary>
    public void ReplaceBall(Ball ball, Ball template)
    {
        var position = ball.GoTransform.Position;
        RemoveBall(ball);
        SpawnBall(template, position, false);
    }

    /// <summary>The words of the end scene, one per finish effect, by position.</summary>
    public void SetFinishEffectsStrings(List<string>? completed, List<string>? failed)
    {
        levelCompletedEffectStrings = completed ?? new List<string>();
        levelFailedEffectStrings = failed ?? new List<string>();
    }

    /// <summary>
    /// The end scene: dropping stops for good and the pile stops settling, the outcome's texts
    /// grow in at the top of the cup (and fall as solid, upright blocks), a lost level fades its
    /// balls; 0.2 s later the balls float and the walls go (won) or the balls sink slowly in the
    /// closed cup under the words (lost).
    /// </summary>
    public void OpenCup(bool successful)
    {
        StopAllRoutines();
        pileSettler?.Stop();
        if (PlayerSettings.IsReducedMotionOn)
        {
            StartRoutine(FadeEndScene(successful));
            return;
        }
        var effects = successful ? levelCompletedEffects : levelFailedEffects;
        var texts = successful ? levelCompletedEffectStrings : levelFailedEffectStrings;
        for (int i = 0; i < texts.Count; i++)
        {
            if (i >= effects.Count || effects[i] is not { } effect || !Exists(effect))
                continue;
            effect.labelText = texts[i];
            effect.gameObject.SetActive(true);
            effect.gameObject.AddComponent<ScaleFadeIn>().time = FINISH_WORD_GROW_TIME;
        }
        if (!successful && openCupBallMaterial is not null)
            foreach (var ball in balls)
                if (ball.spriteRenderer is not null)
                    ball.spriteRenderer.SharedMaterial = openCupBallMaterial;
        StartRoutine(ReleaseBalls(successful));
    }

    /// <summary>
    /// The end scene with reduced motion: nothing moves. The words fade in where they stand (their
    /// bodies static, their colliders off), the balls stay where they lie; a won level's balls fade
    /// out, a lost level's take the faded look at once.
    /// </summary>
    IEnumerator FadeEndScene(bool successful)
    {
        var effects = successful ? levelCompletedEffects : levelFailedEffects;
        var texts = successful ? levelCompletedEffectStrings : levelFailedEffectStrings;
        var words = new List<WorldText>();
        for (int i = 0; i < texts.Count; i++)
        {
            if (i >= effects.Count || effects[i] is not { } effect || !Exists(effect))
                continue;
            effect.labelText = texts[i];
            if (effect.GetComponent<Rigidbody2D>() is { } body)
                body.BodyType = RigidbodyType2D.Static;
            if (effect.boxCollider is not null)
                effect.boxCollider.Enabled = false;
            effect.gameObject.SetActive(true);
            if (effect.label is not null)
                words.Add(effect.label);
        }
        foreach (var ball in balls)
        {
            // The level is decided: the pile stays as it lies, holes and all.
            if (ball.ballRigidbody is not null)
                ball.ballRigidbody.BodyType = RigidbodyType2D.Static;
            if (!successful && openCupBallMaterial is not null && ball.spriteRenderer is not null)
                ball.spriteRenderer.SharedMaterial = openCupBallMaterial;
        }
        for (float t = 0f; ; t += Time.DeltaTime)
        {
            float k = Mathf.Clamp01(t / REDUCED_END_FADE_TIME);
            foreach (var word in words)
                word.Color = word.Color with { a = k };
            if (successful)
                foreach (var ball in balls)
                    if (Exists(ball) && ball.spriteRenderer is not null)
                        ball.spriteRenderer.Color = ball.spriteRenderer.Color with { a = 1f - k };
            if (k >= 1f)
                yield break;
            yield return null;
        }
    }

    IEnumerator ReleaseBalls(bool successful)
    {
        yield return new WaitForSeconds(OPEN_CUP_DELAY);
        foreach (var ball in balls)
            if (ball.ballRigidbody is not null)
                ball.ballRigidbody.GravityScale = successful ? 0f : LOST_BALL_GRAVITY_SCALE;
        if (cupCollider is not null)
            cupCollider.Enabled = !successful;
    }
}
