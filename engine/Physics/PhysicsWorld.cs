using System.Numerics;
using AetherCollision = nkast.Aether.Physics2D.Collision;
using AetherDynamics = nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvaro.Engine;

/// <summary>
/// The 2D physics world of a running engine, over Aether. Bodies follow their objects' transforms:
/// before each step a body whose object was moved by code is put there, after the step every
/// moving body writes its pose back to its object.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> staticColliders = new();
    readonly List<Collider2D> colliders = new();
    readonly List<Collider2D> queryResults = new();
    readonly HashSet<AetherDynamics.Fixture> seenFixtures = new();

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new AetherDynamics.World(new AVector2(0f, -9.81f));
    }

    internal AetherDynamics.World World { get; private set; }

    /// <summary>
    /// Starts a fresh Aether world holding the bodies there are now, made again in the order they
    /// were made, at their objects' poses and at rest: from here the world behaves the same whatever
    /// bodies came and went before (the broad phase reuses what they left, which changes the order
    /// contacts are solved in). Meant for a moment when nothing moves, such as a level's start.
    /// </summary>
    public void Renew()
    {
        var liveColliders = colliders.ToArray();
        var liveBodies = bodies.ToArray();
        foreach (var collider in liveColliders)
            collider.LeaveWorld();
        foreach (var body in liveBodies)
            body.LeaveWorld();
        World = new AetherDynamics.World(World.Gravity);
        foreach (var body in liveBodies)
            body.EnsureBody();
        foreach (var collider in liveColliders)
            collider.Rehome();
    }

    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AVector2(value.X, value.Y);
    }

    public int BodyCount => World.BodyList.Count;

    /// <summary>Bytes Aether's own steps have allocated so far (its contacts and solver buffers), for telling the engine's allocation from its.</summary>
    public long StepAllocatedBytes { get; private set; }

    internal void Register(Rigidbody2D body) => bodies.Add(body);
    internal void Unregister(Rigidbody2D body) => bodies.Remove(body);
    internal void RegisterStatic(Collider2D collider) => staticColliders.Add(collider);
    internal void UnregisterStatic(Collider2D collider) => staticColliders.Remove(collider);
    internal void RegisterCollider(Collider2D collider) => colliders.Add(collider);
    internal void UnregisterCollider(Collider2D collider) => colliders.Remove(collider);

    /// <summary>One fixed step: transforms to bodies, gravity scale, Aether's step, bodies to transforms.</summary>
    internal void Step(float dt)
    {
        foreach (var collider in colliders)
            collider.RefreshShapeIfChanged();
        foreach (var body in bodies)
            body.PrepareStep();
        foreach (var collider in staticColliders)
            collider.SyncOwnBodyFromTransform();
        // Aether keeps scratch shapes for chain contacts in static fields, so two worlds stepping at
        // once (engines side by side in one process: tests, tools) would corrupt each other's contacts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lock (AetherStepGate)
            World.Step(dt);
        StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var body in bodies)
            body.WriteBackPose();
    }

    static readonly object AetherStepGate = new();

    /// <summary>
    /// Every enabled collider whose shape reaches into the circle, in the order the broad phase
    /// reports them (each collider once).
    /// </summary>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius)
    {
        queryResults.Clear();
        seenFixtures.Clear();
        var box = new AetherCollision.AABB(
            new AVector2(point.X - radius, point.Y - radius),
            new AVector2(point.X + radius, point.Y + radius));
        World.QueryAABB(fixture =>
        {
            if (!seenFixtures.Add(fixture) || fixture.Tag is not Collider2D collider)
                return true;
            if (queryResults.Contains(collider) || !Touches(fixture, point, radius))
                return true;
            queryResults.Add(collider);
            return true;
        }, ref box);
        return queryResults.ToArray();
    }

    /// <summary>The first enabled collider containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        var p = new AVector2(point.X, point.Y);
        Collider2D? found = null;
        var box = new AetherCollision.AABB(p, p);
        World.QueryAABB(fixture =>
        {
            if (fixture.Tag is Collider2D collider && fixture.TestPoint(ref p))
            {
                found = collider;
                return false;
            }
            return true;
        }, ref box);
        return found;
    }

    /// <summary>Exact test: the shape comes within <paramref name="radius"/> of the point (touching counts).</summary>
    static bool Touches(AetherDynamics.Fixture fixture, Vector2 point, float radius)
    {
        var body = fixture.Body;
        var localPoint = body.GetLocalPoint(new AVector2(point.X, point.Y));
        var p = new Vector2(localPoint.X, localPoint.Y);
        switch (fixture.Shape)
        {
            case AetherCollision.Shapes.CircleShape circle:
            {
                var c = new Vector2(circle.Position.X, circle.Position.Y);
                float reach = radius + circle.Radius;
                return Vector2.DistanceSquared(p, c) <= reach * reach;
            }
            case AetherCollision.Shapes.PolygonShape polygon:
            {
                var v = polygon.Vertices;
                bool inside = true;
                float best = float.MaxValue;
                for (int i = 0; i < v.Count; i++)
                {
                    var a = new Vector2(v[i].X, v[i].Y);
                    var b = new Vector2(v[(i + 1) % v.Count].X, v[(i + 1) % v.Count].Y);
                    var edge = b - a;
                    if (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X) < 0)
                        inside = false;
                    best = MathF.Min(best, SegmentDistanceSquared(p, a, b));
                }
                return inside || best <= radius * radius;
            }
            case AetherCollision.Shapes.EdgeShape edge:
                return SegmentDistanceSquared(p, new Vector2(edge.Vertex1.X, edge.Vertex1.Y),
                    new Vector2(edge.Vertex2.X, edge.Vertex2.Y)) <= radius * radius;
            case AetherCollision.Shapes.ChainShape chain:
            {
                var v = chain.Vertices;
                for (int i = 0; i + 1 < v.Count; i++)
                    if (SegmentDistanceSquared(p, new Vector2(v[i].X, v[i].Y), new Vector2(v[i + 1].X, v[i + 1].Y)) <= radius * radius)
                        return true;
                return false;
            }
            default:
                return false;
        }
    }

    static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

/// <summary>Static access to the running engine's physics.</summary>
public static class Physics2D
{
    public static Vector2 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius) =>
        Runtime.Current.Physics.OverlapCircleAll(point, radius);

    public static Collider2D? OverlapPoint(Vector2 point) => Runtime.Current.Physics.OverlapPoint(point);
}
