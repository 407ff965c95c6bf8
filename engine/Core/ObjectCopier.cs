using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// Copies an object tree. The copy gets new objects and components whose data is the source's;
/// references to objects inside the copied tree point at their copies, references outside stay.
/// The copy's components wake up (Awake, OnEnable) only once the whole tree is wired.
/// </summary>
static class ObjectCopier
{
    public static T Copy<T>(T original, Transform? parent, (Vector3 Position, float Rotation)? pose) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceObject = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be copied.", nameof(original)),
        };
        if (original.IsDestroyed)
            throw new ArgumentException("A destroyed object cannot be copied.", nameof(original));

        var runtime = Runtime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root;
        using (runtime.Lifecycle.Suspend())
        {
            var scene = parent?.gameObject.scene ?? runtime.Scenes.CreationScene;
            root = CloneTree(sourceObject, scene, map, pairs);
            foreach (var (source, copy) in pairs)
                DataFields.Copy(source, copy, map);
            if (parent is not null)
                root.transform.SetParent(parent, worldPositionStays: false);
            if (pose is var (position, rotation))
            {
                root.transform.Position = position;
                root.transform.Rotation = rotation;
            }
        }
        if (root.scene.IsLive && root.ActiveInHierarchy)
            runtime.Lifecycle.ActivateTree(root);
        return (T)map[original];
    }

    static GameObject CloneTree(GameObject source, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = new GameObject(scene, source.name, source.transform is RectTransform)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.transform] = copy.transform;
        pairs.Add((source.transform, copy.transform));
        foreach (var component in source.components)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachComponent(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        for (int i = 0; i < source.transform.ChildCount; i++)
        {
            var child = source.transform.GetChild(i).gameObject;
            if (child.IsDestroyed)
                continue;
            var childCopy = CloneTree(child, scene, map, pairs);
            childCopy.transform.SetParent(copy.transform, worldPositionStays: false);
        }
        return copy;
    }
}
