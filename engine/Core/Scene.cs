namespace Zelvaro.Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name, SceneKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    internal SceneKind Kind { get; }

    public bool IsTemplateSpace => Kind == SceneKind.Templates;

    /// <summary>Whether objects in it run their life cycle.</summary>
    internal bool IsLive => Kind != SceneKind.Templates;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();

    internal int RootCount => roots.Count;

    internal GameObject RootAt(int index) => roots[index];

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

enum SceneKind
{
    Regular,
    Persistent,
    Templates,
}
