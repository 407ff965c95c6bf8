using System.Numerics;
using AetherDynamics = nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvaro.Engine;

public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

/// <summary>
/// A physics body for its object. The colliders on the object and its children become its fixtures.
/// Gravity is scaled by <see cref="GravityScale"/> (applied as a force each step).
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    [SerializeField] RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] float gravityScale = 1f;
    [SerializeField] float linearDamping;
    [SerializeField] float angularDamping = 0.05f;
    [SerializeField] bool fixedRotation;

    internal AetherDynamics.Body? body;
    readonly List<Collider2D> attached = new();
    Vector2 writtenPosition;
    float writtenRotation;
    long seenVersion = -1;
    // The parent's pose as the last write-back found it, kept while the parent does not move.
    Transform? poseParent;
    long poseParentVersion = -1;
    Matrix3x2 parentInverse;
    float parentRotation;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (body is not null)
                body.BodyType = ToAether(value);
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: floats, 1: normal).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (gravityScale == value)
                return;
            gravityScale = value;
            if (body is not null)
            {
                body.IgnoreGravity = gravityScale != 1f;
                body.Awake = true;
            }
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            if (body is not null)
                body.LinearDamping = value;
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (body is not null)
                body.FixedRotation = value;
        }
    }

    public Vector2 LinearVelocity
    {
        get => body is null ? Vector2.Zero : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            if (body is not null)
                body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    public float AngularVelocity
    {
        get => body?.AngularVelocity ?? 0f;
        set
        {
            if (body is not null)
                body.AngularVelocity = value;
        }
    }

    public float Mass => body?.Mass ?? 0f;

    public bool IsAwake => body?.Awake ?? false;

    public void WakeUp()
    {
        if (body is not null)
            body.Awake = true;
    }

    public void AddForce(Vector2 force)
    {
        if (body is not null)
            body.ApplyForce(new AVector2(force.X, force.Y));
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (body is not null)
            body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
    }

    protected override void OnEnable()
    {
        EnsureBody();
        foreach (var collider in GetComponentsInChildren<Collider2D>())
            if (collider.IsActiveAndEnabled && collider.FindRigidbody() == this)
                collider.Rehome();
    }

    protected override void OnDisable()
    {
        if (body is null)
            return;
        var orphans = attached.ToArray();
        foreach (var collider in orphans)
            collider.DetachFromBody();
        attached.Clear();
        Runtime.Current.Physics.World.Remove(body);
        Runtime.Current.Physics.Unregister(this);
        body = null;
        foreach (var collider in orphans)
            if (collider.IsActiveAndEnabled && collider.gameObject.ActiveInHierarchy && !collider.IsDestroyPending)
                collider.Rehome();
    }

    /// <summary>Takes the body out of the world for good (its colliders have left it already); <see cref="EnsureBody"/> makes a new one.</summary>
    internal void LeaveWorld()
    {
        if (body is null)
            return;
        attached.Clear();
        Runtime.Current.Physics.World.Remove(body);
        Runtime.Current.Physics.Unregister(this);
        body = null;
    }

    internal AetherDynamics.Body EnsureBody()
    {
        if (body is not null)
            return body;
        var physics = Runtime.Current.Physics;
        var position = transform.Position;
        float rotation = transform.Rotation;
        body = physics.World.CreateBody(new AVector2(position.X, position.Y), rotation * Mathf.Deg2Rad, ToAether(bodyType));
        body.Tag = this;
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        body.FixedRotation = fixedRotation;
        body.IgnoreGravity = gravityScale != 1f;
        writtenPosition = new Vector2(position.X, position.Y);
        writtenRotation = rotation;
        physics.Register(this);
        return body;
    }

    internal void Attach(Collider2D collider)
    {
        if (!attached.Contains(collider))
            attached.Add(collider);
    }

    internal void Detach(Collider2D collider) => attached.Remove(collider);

    internal void PrepareStep()
    {
        if (body is null)
            return;
        var t = transform;
        long version = t.HierarchyVersion;
        if (version != seenVersion)
        {
            seenVersion = version;
            var position = t.Position;
            float rotation = t.Rotation;
            if (position.X != writtenPosition.X || position.Y != writtenPosition.Y || rotation != writtenRotation)
            {
                body.SetTransform(new AVector2(position.X, position.Y), rotation * Mathf.Deg2Rad);
                body.Awake = true;
                writtenPosition = new Vector2(position.X, position.Y);
                writtenRotation = rotation;
            }
        }
        // Applying a force wakes a body, so a sleeping one is left alone or it could never sleep.
        if (gravityScale != 1f && gravityScale != 0f && bodyType == RigidbodyType2D.Dynamic && body.Awake)
        {
            var gravity = Runtime.Current.Physics.World.Gravity;
            float k = gravityScale * body.Mass;
            body.ApplyForce(new AVector2(gravity.X * k, gravity.Y * k));
        }
    }

    /// <summary>The object's version before and after the last write-back of the body's pose (colliders on it tell their own moves from others').</summary>
    internal long VersionBeforeWriteBack { get; private set; } = -1;
    internal long VersionAfterWriteBack { get; private set; } = -2;

    /// <summary>
    /// Puts the body's pose on the object. The numbers are those of setting the transform's world
    /// position and rotation, but the parent's inverse is kept while the parent stays where it is.
    /// </summary>
    internal void WriteBackPose()
    {
        if (body is null || bodyType == RigidbodyType2D.Static || !body.Awake)
            return;
        var p = body.Position;
        float rotation = body.Rotation * Mathf.Rad2Deg;
        if (p.X == writtenPosition.X && p.Y == writtenPosition.Y && rotation == writtenRotation)
            return;
        var t = transform;
        VersionBeforeWriteBack = t.HierarchyVersion;
        var parent = t.Parent;
        if (parent is null)
        {
            t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
            t.LocalRotation = rotation;
        }
        else
        {
            long parentVersion = parent.HierarchyVersion;
            if (!ReferenceEquals(parent, poseParent) || parentVersion != poseParentVersion)
            {
                Matrix3x2.Invert(parent.WorldMatrix, out parentInverse);
                parentRotation = parent.Rotation;
                poseParent = parent;
                poseParentVersion = parentVersion;
            }
            var local = Vector2.Transform(new Vector2(p.X, p.Y), parentInverse);
            t.LocalPosition = new Vector3(local.X, local.Y, WorldZ(t) - WorldZ(parent));
            t.LocalRotation = rotation - parentRotation;
        }
        // Keep what the transform now reads, so rounding through the parents is not taken for a move.
        var written = t.Position;
        writtenPosition = new Vector2(written.X, written.Y);
        writtenRotation = t.Rotation;
        seenVersion = t.HierarchyVersion;
        VersionAfterWriteBack = seenVersion;
    }

    /// <summary>The world z of a transform, summed as the transform itself sums it.</summary>
    static float WorldZ(Transform t)
    {
        float z = t.LocalPosition.Z;
        for (var up = t.Parent; up is not null; up = up.Parent)
            z += up.LocalPosition.Z;
        return z;
    }

    static AetherDynamics.BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => AetherDynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => AetherDynamics.BodyType.Static,
        _ => AetherDynamics.BodyType.Dynamic,
    };
}
