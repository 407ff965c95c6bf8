namespace Zelvaro.Engine;

/// <summary>
/// Scenes are built by code registered under a name. Loading a scene takes effect at the start of
/// the next frame: the objects of the current scene are destroyed (those kept with
/// DontDestroyOnLoad stay), the builder of the new scene runs, then the active-scene-changed event
/// is raised.
/// </summary>
public sealed class SceneDirector
{
    readonly Runtime runtime;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    string? pendingLoad;

    internal SceneDirector(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("Untitled", SceneKind.Regular);
        Persistent = new Scene("DontDestroyOnLoad", SceneKind.Persistent);
        Templates = new Scene("Templates", SceneKind.Templates);
    }

    public Scene ActiveScene { get; private set; }

    internal Scene Persistent { get; }

    internal Scene Templates { get; }

    /// <summary>The scene that new root objects join: the active scene, or the template space while a template is built.</summary>
    internal Scene CreationScene => templateBuilds > 0 ? Templates : ActiveScene;

    int templateBuilds;

    /// <summary>Raised with (previous scene, new scene) after a new scene was built.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene to be loaded at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (outside a frame: hosts and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
            return;
        string name = pendingLoad;
        pendingLoad = null;

        var previous = ActiveScene;
        foreach (var root in previous.GetRootGameObjects())
            runtime.Lifecycle.DestroyNow(root);

        var scene = new Scene(name, SceneKind.Regular);
        ActiveScene = scene;
        builders[name](scene);
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene.Kind != SceneKind.Regular)
            return;
        root.scene.RemoveRoot(root);
        SetScene(root.transform, Persistent);
        Persistent.AddRoot(root);
    }

    static void SetScene(Transform t, Scene scene)
    {
        t.gameObject.scene = scene;
        for (int i = 0; i < t.ChildCount; i++)
            SetScene(t.GetChild(i), scene);
    }

    /// <summary>While the result lives, new root objects are created as templates.</summary>
    internal IDisposable BuildTemplates()
    {
        templateBuilds++;
        return new TemplateScope(this);
    }

    sealed class TemplateScope(SceneDirector director) : IDisposable
    {
        bool disposed;

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            director.templateBuilds--;
        }
    }

    internal IEnumerable<Scene> LiveScenes
    {
        get
        {
            yield return ActiveScene;
            yield return Persistent;
        }
    }

    internal GameObject? Find(string name) => FindFirst(go => go.name == name);

    internal GameObject? FindWithTag(string tag) => FindFirst(go => go.tag == tag);

    GameObject? FindFirst(Func<GameObject, bool> predicate)
    {
        foreach (var scene in LiveScenes)
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = FindIn(root, predicate);
                if (found is not null)
                    return found;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, Func<GameObject, bool> predicate)
    {
        if (!go.ActiveSelf || go.IsDestroyPending)
            return null;
        if (predicate(go))
            return go;
        for (int i = 0; i < go.transform.ChildCount; i++)
        {
            var found = FindIn(go.transform.GetChild(i).gameObject, predicate);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects of the live scenes, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in LiveScenes)
            foreach (var root in scene.GetRootGameObjects())
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }
}

/// <summary>Static access to the scenes of the running engine.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => Runtime.Current.Scenes.ActiveScene;

    public static void RegisterScene(string name, Action<Scene> builder) => Runtime.Current.Scenes.Register(name, builder);

    public static void LoadScene(string name) => Runtime.Current.Scenes.Load(name);

    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => Runtime.Current.Scenes.ActiveSceneChanged += value;
        remove => Runtime.Current.Scenes.ActiveSceneChanged -= value;
    }

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scenes.FindAll<T>().FirstOrDefault();

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Scenes.FindAll<T>(includeInactive);
}
