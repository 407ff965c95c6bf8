using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>Base of scene objects and their components: destruction and copying.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether the reference points at an object that has not been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or one component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
            return;
        Runtime.Current.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for tools and tests that cannot wait for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Runtime.Current.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is not null)
            Runtime.Current.Scenes.MoveToPersistent(go.transform.Root.gameObject);
    }

    /// <summary>Copies an object tree (or the tree of a component's object) under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        ObjectCopier.Copy(original, parent, null);

    /// <summary>Copies an object tree and places the copy at a world position and rotation (degrees).</summary>
    public static T Instantiate<T>(T original, Vector3 position, float rotation, Transform? parent = null)
        where T : EngineObject =>
        ObjectCopier.Copy(original, parent, (position, rotation));
}
