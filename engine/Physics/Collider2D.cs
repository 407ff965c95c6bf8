using System.Numerics;
using AetherShapes = nkast.Aether.Physics2D.Collision.Shapes;
using AetherDynamics = nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvaro.Engine;

/// <summary>
/// A collision shape. It joins the <see cref="Rigidbody2D"/> of its object or of a parent; without
/// one it is a static body of its own that follows its transform. Its size follows the object's
/// scale. Disabling it removes it from the world.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] Vector2 offset;
    [SerializeField] bool isTrigger;
    [SerializeField] float density = 1f;
    [SerializeField] float friction = 0.4f;
    [SerializeField] float bounciness;

    Rigidbody2D? attachedBody;
    AetherDynamics.Body? ownBody;
    readonly List<AetherDynamics.Fixture> fixtures = new(1);
    readonly List<AetherShapes.Shape> shapeBuffer = new(1);
    Matrix3x2 builtFrame;
    long builtVersion = -1;
    Vector2 ownBodyPosition;
    long ownBodyVersion = -1;
    float ownBodyRotation;
    bool shapeDirty;

    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            MarkShapeDirty();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            foreach (var fixture in fixtures)
                fixture.IsSensor = value;
        }
    }

    public float Density
    {
        get => density;
        set
        {
            density = value;
            MarkShapeDirty();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var fixture in fixtures)
                fixture.Friction = value;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var fixture in fixtures)
                fixture.Restitution = value;
        }
    }

    public Rigidbody2D? AttachedRigidbody => attachedBody;

    /// <summary>The fixtures the collider has in the world now (tests look at their shapes and broad-phase entries).</summary>
    internal IReadOnlyList<AetherDynamics.Fixture> Fixtures => fixtures;

    /// <summary>Builds the shapes, in body coordinates given by <paramref name="toBody"/>.</summary>
    internal abstract void BuildShapes(List<AetherShapes.Shape> shapes, Matrix3x2 toBody, float density);

    /// <summary>Whether the built shapes can take a new size and place as they are (otherwise they are built again).</summary>
    internal virtual bool CanReshapeInPlace(IReadOnlyList<AetherDynamics.Fixture> built) => false;

    /// <summary>Gives the built shapes (off their body) their new size and place in body coordinates, as <see cref="BuildShapes"/> would make them.</summary>
    internal virtual void ReshapeInPlace(IReadOnlyList<AetherDynamics.Fixture> built, Matrix3x2 toBody, float density)
    {
    }

    /// <summary>The shape's own data changed: rebuild at once so queries see the new shape.</summary>
    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (fixtures.Count > 0 || ownBody is not null || attachedBody is not null)
            RefreshShapeIfChanged();
    }

    protected override void OnEnable()
    {
        Runtime.Current.Physics.RegisterCollider(this);
        Rehome();
    }

    protected override void OnDisable()
    {
        RemoveFromWorld();
        Runtime.Current.Physics.UnregisterCollider(this);
    }

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var body = t.gameObject.GetComponent<Rigidbody2D>();
            if (body is not null)
                return body.Enabled && t.gameObject.ActiveInHierarchy ? body : null;
        }
        return null;
    }

    /// <summary>(Re)builds the fixtures on the rigidbody found now, or on a static body of its own.</summary>
    internal void Rehome()
    {
        RemoveFromWorld();
        var rigidbody = FindRigidbody();
        AetherDynamics.Body target;
        if (rigidbody is not null)
        {
            attachedBody = rigidbody;
            target = rigidbody.EnsureBody();
            rigidbody.Attach(this);
        }
        else
        {
            var position = transform.Position;
            float rotation = transform.Rotation;
            ownBody = Runtime.Current.Physics.World.CreateBody(
                new AVector2(position.X, position.Y), rotation * Mathf.Deg2Rad, AetherDynamics.BodyType.Static);
            ownBodyPosition = new Vector2(position.X, position.Y);
            ownBodyRotation = rotation;
            Runtime.Current.Physics.RegisterStatic(this);
            target = ownBody;
        }
        BuildFixtures(target);
    }

    void BuildFixtures(AetherDynamics.Body body)
    {
        builtVersion = FrameVersion();
        builtFrame = CurrentFrame();
        shapeDirty = false;
        shapeBuffer.Clear();
        BuildShapes(shapeBuffer, builtFrame, density);
        foreach (var shape in shapeBuffer)
        {
            var fixture = body.CreateFixture(shape);
            Configure(fixture);
            fixtures.Add(fixture);
        }
        shapeBuffer.Clear();
    }

    void Configure(AetherDynamics.Fixture fixture)
    {
        fixture.Tag = this;
        fixture.IsSensor = isTrigger;
        fixture.Friction = friction;
        fixture.Restitution = bounciness;
    }

    void RemoveFixtures()
    {
        var body = attachedBody?.body ?? ownBody;
        if (body is not null)
            foreach (var fixture in fixtures)
                body.Remove(fixture);
        fixtures.Clear();
    }

    internal void DetachFromBody()
    {
        RemoveFixtures();
        attachedBody = null;
    }

    /// <summary>Takes the fixtures (and its own body) out of the world; <see cref="Rehome"/> builds them again.</summary>
    internal void LeaveWorld() => RemoveFromWorld();

    void RemoveFromWorld()
    {
        RemoveFixtures();
        if (attachedBody is not null)
        {
            attachedBody.Detach(this);
            attachedBody = null;
        }
        if (ownBody is not null)
        {
            Runtime.Current.Physics.World.Remove(ownBody);
            Runtime.Current.Physics.UnregisterStatic(this);
            ownBody = null;
        }
    }

    /// <summary>
    /// Whether the only change since the last check is the body writing its own pose on the
    /// collider's object. Moving and turning a body does not change where its colliders lie on it
    /// as long as the parents neither stretch nor shear (their axes stay square and of one length),
    /// so the frame need not be worked out again.
    /// </summary>
    bool OnlyMovedByItsBody(long version)
    {
        if (attachedBody is not { } rigidbody || rigidbody.transform != transform)
            return false;
        if (version != FrameVersionOf(rigidbody.VersionAfterWriteBack) || builtVersion != FrameVersionOf(rigidbody.VersionBeforeWriteBack))
            return false;
        var parent = transform.Parent;
        if (parent is null)
            return true;
        long parentVersion = parent.HierarchyVersion;
        if (!ReferenceEquals(parent, checkedParent) || parentVersion != checkedParentVersion)
        {
            checkedParent = parent;
            checkedParentVersion = parentVersion;
            parentKeepsShapes = IsSimilarity(parent.WorldMatrix);
        }
        return parentKeepsShapes;
    }

    Transform? checkedParent;
    long checkedParentVersion = -1;
    bool parentKeepsShapes;

    static long FrameVersionOf(long hierarchyVersion) => hierarchyVersion * 31;

    /// <summary>Rotation, uniform scale and translation only.</summary>
    static bool IsSimilarity(Matrix3x2 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12;
        float b = m.M21 * m.M21 + m.M22 * m.M22;
        float dot = m.M11 * m.M21 + m.M12 * m.M22;
        float tolerance = 1e-6f * MathF.Max(a, b);
        return MathF.Abs(a - b) <= tolerance && MathF.Abs(dot) <= tolerance;
    }

    /// <summary>Changes whenever the collider's or its body's transform may have moved.</summary>
    long FrameVersion() =>
        FrameVersionOf(transform.HierarchyVersion) + (attachedBody is not null && attachedBody.transform != transform ? attachedBody.transform.HierarchyVersion : 0);

    /// <summary>From collider-local coordinates to the coordinates of the body the collider is on.</summary>
    Matrix3x2 CurrentFrame()
    {
        var world = transform.WorldMatrix;
        Transform bodyTransform = attachedBody is not null ? attachedBody.transform : transform;
        var bodyPosition = bodyTransform.Position;
        var bodyPose = Matrix3x2.CreateRotation(bodyTransform.Rotation * Mathf.Deg2Rad) *
                       Matrix3x2.CreateTranslation(bodyPosition.X, bodyPosition.Y);
        Matrix3x2.Invert(bodyPose, out var inverse);
        return Matrix3x2.CreateTranslation(offset) * world * inverse;
    }

    /// <summary>Rebuilds the fixtures when the object's scale (or the shape's own data) changed.</summary>
    internal void RefreshShapeIfChanged()
    {
        var body = attachedBody?.body ?? ownBody;
        if (body is null)
            return;
        if (!shapeDirty)
        {
            long version = FrameVersion();
            if (version == builtVersion)
                return;
            bool onlyItsBodyMoved = OnlyMovedByItsBody(version);
            builtVersion = version;
            if (onlyItsBodyMoved)
                return;
            if (NearlyEqual(CurrentFrame(), builtFrame))
                return;
        }
        var frame = CurrentFrame();
        if (fixtures.Count > 0 && CanReshapeInPlace(fixtures))
        {
            // The same fixtures taken off and put back with their new shapes: to the world exactly
            // what new ones would be (their contacts end, their broad-phase entries are made again,
            // the body's mass is worked out again, the next step looks for contacts), so the pile
            // moves as it would with new fixtures, but nothing is allocated.
            foreach (var fixture in fixtures)
                body.Remove(fixture);
            ReshapeInPlace(fixtures, frame, density);
            builtVersion = FrameVersion();
            builtFrame = frame;
            shapeDirty = false;
            foreach (var fixture in fixtures)
            {
                body.Add(fixture);
                Configure(fixture);
            }
            return;
        }
        RemoveFixtures();
        BuildFixtures(body);
    }

    internal void SyncOwnBodyFromTransform()
    {
        if (ownBody is null)
            return;
        long version = transform.HierarchyVersion;
        if (version == ownBodyVersion)
            return;
        ownBodyVersion = version;
        var position = transform.Position;
        float rotation = transform.Rotation;
        if (position.X == ownBodyPosition.X && position.Y == ownBodyPosition.Y && rotation == ownBodyRotation)
            return;
        ownBody.SetTransform(new AVector2(position.X, position.Y), rotation * Mathf.Deg2Rad);
        ownBodyPosition = new Vector2(position.X, position.Y);
        ownBodyRotation = rotation;
    }

    /// <summary>Whether a world point lies inside the collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVector2(point.X, point.Y);
        foreach (var fixture in fixtures)
            if (fixture.TestPoint(ref p))
                return true;
        return false;
    }

    static bool NearlyEqual(Matrix3x2 a, Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < 1e-5f && MathF.Abs(a.M12 - b.M12) < 1e-5f &&
        MathF.Abs(a.M21 - b.M21) < 1e-5f && MathF.Abs(a.M22 - b.M22) < 1e-5f &&
        MathF.Abs(a.M31 - b.M31) < 1e-5f && MathF.Abs(a.M32 - b.M32) < 1e-5f;

    internal static AVector2 ToBody(Vector2 local, Matrix3x2 toBody)
    {
        var p = Vector2.Transform(local, toBody);
        return new AVector2(p.X, p.Y);
    }

    internal static float ScaleOf(Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
}
