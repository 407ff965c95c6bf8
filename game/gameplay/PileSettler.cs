using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>
/// Keeps the pile in the cup whole. Balls of one size pack into a lattice that fits the cup
/// almost exactly, and in such a lattice a hole left by removed balls can be locked: the balls
/// above it lean on each other and on the walls and stay up, however smooth they are. Once
/// the pile has come to rest after a change, this looks for holes (<see cref="PileHoles"/>)
/// and lets the nearest ball above each one slip into it (its collider shrinks while it moves
/// down, then grows back), which leaves the hole one ball higher, until none is left. The pile
/// counts as settled when the cup's queue is empty, no ball is growing or moving, and no hole
/// is left (or the settle has run for <see cref="maxSettleTime"/>).
/// </summary>
public sealed class PileSettler : Behaviour
{
    /// <summary>A ball slower than this (world units per second) counts as at rest.</summary>
    public float restSpeed = 0.1f;

    /// <summary>Looks in a row that must find the pile at rest before it is searched for holes.</summary>
    public int restChecks = 2;

    /// <summary>A settled pile in which a ball has since moved this share of its radius is looked at again.</summary>
    public float driftLimit = 0.1f;

    /// <summary>A hole counts when a disc of this share of a ball's radius fits in it.</summary>
    public float holeFit = 0.9f;

    /// <summary>Seconds between two looks at a pile that has not settled yet.</summary>
    public float checkInterval = 0.1f;

    /// <summary>The share of its radius a slipping ball keeps while it moves.</summary>
    public float slipRadiusScale = 0.5f;

    /// <summary>How fast a slipping ball moves into its hole, in world units per second.</summary>
    public float slipSpeed = 4f;

    /// <summary>Seconds after a change of the pile after which holes are left as they are.</summary>
    public float maxSettleTime = 8f;

    public CupController? cup;

    readonly List<Slip> slips = new();
    readonly List<PileHoles.Disc> discs = new();
    readonly List<Vector2> settledPositions = new();
    int checksAtRest;
    int seenChanges = -1;
    int settledChanges = -2;
    float sinceChange;
    float sinceCheck;
    bool stopped;

    sealed class Slip(Ball ball, CircleCollider2D collider, float radius, Vector2 target, float timeLeft)
    {
        public readonly Ball Ball = ball;
        public readonly CircleCollider2D Collider = collider;
        public readonly float Radius = radius;
        public readonly Vector2 Target = target;
        public float TimeLeft = timeLeft;
    }

    /// <summary>Whether the pile has come to rest with no hole since the cup last changed.</summary>
    public bool IsSettled => cup is not null && (stopped || (settledChanges == cup.PileChanges && slips.Count == 0));

    /// <summary>Balls moved into holes so far.</summary>
    public int SlipsMade { get; private set; }

    /// <summary>Its clocks start again from now, so its checks fall on the same steps after a level's start however long the cup stood empty before.</summary>
    public void RestartClocks()
    {
        sinceChange = 0f;
        sinceCheck = 0f;
        checksAtRest = 0;
    }

    /// <summary>Ends the settling for good (the end scene moves the balls its own way).</summary>
    public void Stop()
    {
        foreach (var slip in slips)
            EndSlip(slip);
        slips.Clear();
        stopped = true;
    }

    protected override void FixedUpdate()
    {
        if (cup is null || stopped)
            return;
        float dt = Time.FixedDeltaTime;
        SteerSlips(dt);
        if (cup.PileChanges != seenChanges)
        {
            seenChanges = cup.PileChanges;
            sinceChange = 0f;
        }
        sinceChange += dt;
        sinceCheck += dt;
        if (sinceCheck < checkInterval || slips.Count > 0)
            return;
        sinceCheck = 0f;
        if (settledChanges == seenChanges)
        {
            if (!HasDrifted())
                return;
            settledChanges = -2;
        }
        checksAtRest = cup.BallsQueue.Count > 0 || IsAnyBallGrowingOrMoving() ? 0 : checksAtRest + 1;
        if (checksAtRest < restChecks)
            return;
        var holes = sinceChange < maxSettleTime && Physics2D.Gravity.Y < 0f ? FindHoles() : [];
        if (holes.Count == 0)
        {
            settledChanges = seenChanges;
            settledPositions.Clear();
            foreach (var ball in cup.Balls)
                settledPositions.Add(Flat(ball.GoTransform.Position));
            return;
        }
        checksAtRest = 0;
        foreach (var hole in holes)
            StartSlip(hole);
    }

    /// <summary>Whether a ball of the settled pile has crept away from where it lay (a slow slide can open a hole).</summary>
    bool HasDrifted()
    {
        var balls = cup!.Balls;
        for (int i = 0; i < balls.Count && i < settledPositions.Count; i++)
        {
            float limit = driftLimit * (balls[i].GetComponent<CircleCollider2D>() is { } c ? WorldRadius(balls[i], c) : 0.5f);
            if (Vector2.DistanceSquared(Flat(balls[i].GoTransform.Position), settledPositions[i]) > limit * limit)
                return true;
        }
        return false;
    }

    bool IsAnyBallGrowingOrMoving()
    {
        float limit = restSpeed * restSpeed;
        // By index: a foreach over the read-only list would allocate its enumerator at every check.
        var balls = cup!.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (ball.GetComponent<ScaleFadeIn>() is not null)
                return true;
            if (ball.ballRigidbody is { } body && body.LinearVelocity.LengthSquared() > limit)
                return true;
        }
        return false;
    }

    List<PileHoles.Hole> FindHoles()
    {
        discs.Clear();
        foreach (var ball in cup!.Balls)
            if (ball.GetComponent<CircleCollider2D>() is { } collider)
                discs.Add(new PileHoles.Disc(Flat(ball.GoTransform.Position), WorldRadius(ball, collider)));
        return PileHoles.Find(discs, cup.InnerBounds, holeFit);
    }

    /// <summary>The ball nearest above the hole (its centre higher) slips into it, unless it already slips.</summary>
    void StartSlip(PileHoles.Hole hole)
    {
        Ball? nearest = null;
        float best = float.MaxValue;
        foreach (var ball in cup!.Balls)
        {
            var p = Flat(ball.GoTransform.Position);
            float distance = Vector2.Distance(p, hole.Centre);
            if (p.Y <= hole.Centre.Y || distance >= best || ball.IsActivated || slips.Exists(s => s.Ball == ball))
                continue;
            best = distance;
            nearest = ball;
        }
        if (nearest?.GetComponent<CircleCollider2D>() is not { } collider || nearest.ballRigidbody is null)
            return;
        float radius = collider.Radius;
        collider.Radius = radius * slipRadiusScale;
        nearest.ballRigidbody.WakeUp();
        slips.Add(new Slip(nearest, collider, radius, hole.Centre, best / slipSpeed + 0.25f));
        SlipsMade++;
    }

    void SteerSlips(float dt)
    {
        for (int i = slips.Count - 1; i >= 0; i--)
        {
            var slip = slips[i];
            if (!Exists(slip.Ball) || slip.Ball.ballRigidbody is not { } body)
            {
                slips.RemoveAt(i);
                continue;
            }
            var offset = slip.Target - Flat(slip.Ball.GoTransform.Position);
            float distance = offset.Length();
            slip.TimeLeft -= dt;
            if (distance < slip.Radius * 0.1f || slip.TimeLeft <= 0f)
            {
                EndSlip(slip);
                slips.RemoveAt(i);
                continue;
            }
            body.LinearVelocity = offset / distance * MathF.Min(slipSpeed, distance / dt);
        }
    }

    static void EndSlip(Slip slip)
    {
        if (!Exists(slip.Ball))
            return;
        slip.Collider.Radius = slip.Radius;
        if (slip.Ball.ballRigidbody is { } body)
            body.LinearVelocity = Vector2.Zero;
    }

    static float WorldRadius(Ball ball, CircleCollider2D collider)
    {
        var scale = ball.GoTransform.LossyScale;
        return collider.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
