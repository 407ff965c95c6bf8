using System.Collections;
using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// Position, rotation (degrees about the z axis) and scale of an object relative to its parent,
/// and the parent/child tree. World values are computed through the parents on every read.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    [SerializeField] Vector3 localPosition;
    [SerializeField] float localRotation;
    [SerializeField] Vector3 localScale = Vector3.One;

    Transform? parent;
    readonly List<Transform> children = new();
    // When the local pose or the parent last changed, on one clock shared by every transform.
    long version;

    static long changeClock;

    internal Transform()
    {
    }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    /// <summary>Marks the local pose as changed (for subclasses that keep it elsewhere).</summary>
    protected void MarkChanged() => Touch();

    void Touch() => version = Interlocked.Increment(ref changeClock);

    /// <summary>
    /// Grows whenever this transform or one of its parents changes or is re-parented, so a reader
    /// that remembers it can tell cheaply whether the world pose may have moved. It is the latest
    /// change along the chain of parents: every change takes a new, larger stamp, so a re-parent
    /// always shows, whatever the old and new parents' histories.
    /// </summary>
    public long HierarchyVersion
    {
        get
        {
            long latest = 0;
            for (var t = this; t is not null; t = t.parent)
                latest = Math.Max(latest, t.version);
            return latest;
        }
    }

    /// <summary>The 2D part of the local-to-parent transformation (scale, then rotation, then translation).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y);
            if (localRotation != 0f)
                m *= Matrix3x2.CreateRotation(localRotation * Mathf.Deg2Rad);
            m.M31 = p.X;
            m.M32 = p.Y;
            return m;
        }
    }

    /// <summary>The 2D local-to-world transformation (kept until this transform or a parent changes).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            long current = HierarchyVersion;
            if (current == worldVersion)
                return world;
            var m = LocalMatrix;
            for (var t = parent; t is not null; t = t.parent)
                m *= t.LocalMatrix;
            world = m;
            worldVersion = current;
            return m;
        }
    }

    Matrix3x2 world;
    long worldVersion = -1;

    public Vector3 Position
    {
        get
        {
            var world = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(world.X, world.Y, WorldZ);
        }
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(parent.WorldMatrix, out var inverse);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(local.X, local.Y, value.Z - parent.WorldZ);
        }
    }

    float WorldZ
    {
        get
        {
            float z = LocalPosition.Z;
            for (var t = parent; t is not null; t = t.parent)
                z += t.LocalPosition.Z;
            return z;
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get
        {
            float angle = localRotation;
            for (var t = parent; t is not null; t = t.parent)
                angle += t.localRotation;
            return angle;
        }
        set => LocalRotation = value - (parent?.Rotation ?? 0f);
    }

    /// <summary>The product of the scales down to this object (rotation's skew ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var t = parent; t is not null; t = t.parent)
                s *= t.localScale;
            return s;
        }
    }

    /// <summary>The world direction of the local x axis.</summary>
    public Vector3 Right
    {
        get
        {
            float a = Rotation * Mathf.Deg2Rad;
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
    }

    /// <summary>The world direction of the local y axis.</summary>
    public Vector3 Up
    {
        get
        {
            float a = Rotation * Mathf.Deg2Rad;
            return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        }
    }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inverse);
        return Vector2.Transform(world, inverse);
    }

    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, WorldMatrix);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this)
                throw new InvalidOperationException("An object cannot become its own descendant.");

        Vector3 worldPosition = default;
        float worldRotation = 0f;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = gameObject.ActiveInHierarchy;
        var oldScene = gameObject.scene;

        if (parent is not null)
            parent.children.Remove(this);
        else
            oldScene.RemoveRoot(gameObject);

        parent = newParent;
        Touch();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != oldScene)
                SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            oldScene.AddRoot(gameObject);
        }

        OnParentChanged();

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            Rotation = worldRotation;
            Position = worldPosition;
        }

        bool isActive = gameObject.ActiveInHierarchy;
        if (wasActive != isActive && !IsDestroyed)
            Runtime.Current.Lifecycle.ActivationChanged(gameObject, isActive);
    }

    /// <summary>Called after the parent changed, before the world pose is restored.</summary>
    internal virtual void OnParentChanged()
    {
    }

    void SetSceneRecursive(Scene scene)
    {
        gameObject.scene = scene;
        foreach (var child in children)
            child.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (parent is not null)
            parent.children.Remove(this);
        else
            gameObject.scene.RemoveRoot(gameObject);
        parent = null;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            gameObject.scene.SetRootIndex(gameObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
