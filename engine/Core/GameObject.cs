namespace Zelvaro.Engine;

/// <summary>A scene object: a transform, components, children, an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;

    /// <summary>Creates a root object in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, rectTransform: false)
    {
    }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> when asked.</summary>
    public GameObject(string name, Transform? parent, bool rectTransform)
        : this(parent is null ? Runtime.Current.Scenes.CreationScene : parent.gameObject.scene, name, rectTransform)
    {
        if (parent is not null)
            transform.SetParent(parent, worldPositionStays: false);
    }

    internal GameObject(Scene scene, string name, bool rectTransform)
    {
        this.name = name;
        this.scene = scene;
        var t = rectTransform ? new RectTransform() : new Transform();
        t.gameObject = this;
        transform = t;
        components.Add(t);
        scene.AddRoot(this);
    }

    /// <summary>A root object outside every scene: a template that is copied, never run.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) =>
        new(Runtime.Current.Scenes.Templates, name, rectTransform);

    public string name;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; private set; }

    public Scene scene { get; internal set; }

    public bool IsTemplate => scene.IsTemplateSpace;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.Parent)
                if (!t.gameObject.activeSelf)
                    return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool parentActive = transform.Parent?.gameObject.ActiveInHierarchy ?? true;
        activeSelf = value;
        if (parentActive && !IsDestroyed)
            Runtime.Current.Lifecycle.ActivationChanged(this, value);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        Runtime.Current.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.gameObject = this;
        components.Add(component);
        component.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
            if (component is T match && !component.IsDestroyed)
                result.Add(match);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf)
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
            Collect(this, includeInactive, result);
        return result.ToArray();

        static void Collect(GameObject go, bool includeInactive, List<T> result)
        {
            foreach (var component in go.components)
                if (component is T match && !component.IsDestroyed)
                    result.Add(match);
            for (int i = 0; i < go.transform.ChildCount; i++)
            {
                var child = go.transform.GetChild(i).gameObject;
                if (includeInactive || child.activeSelf)
                    Collect(child, includeInactive, result);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.Find(name);

    /// <summary>The first active object with that tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);

    public override string ToString() => name;
}
