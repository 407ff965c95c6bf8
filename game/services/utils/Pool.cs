using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>Spare copies of template objects, kept per template and handed out before new ones are made.</summary>
public sealed class Pool<T> where T : EngineObject
{
    readonly Dictionary<T, Stack<T>> spares = new(ReferenceEqualityComparer.Instance);

    /// <summary>Puts a copy of <paramref name="template"/> back for later use.</summary>
    public void Push(T template, T? copy)
    {
        if (copy is null)
            return;
        if (!spares.TryGetValue(template, out var stack))
            spares[template] = stack = new Stack<T>();
        stack.Push(copy);
    }

    /// <summary>
    /// The last copy put back, or a new copy of the template under the template's own parent.
    /// Copies destroyed while they were kept (with their scene, say) are passed over.
    /// </summary>
    public T Pop(T template)
    {
        if (spares.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var copy = stack.Pop();
                if (!copy.IsDestroyed && !copy.IsDestroyPending)
                    return copy;
            }
        return EngineObject.Instantiate(template, ParentOf(template));
    }

    /// <summary>The number of copies kept for the template.</summary>
    public int Count(T template) => spares.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>Destroys every copy kept for the template (never the template itself); a copy kept by a component goes with its object.</summary>
    public void DestroyPoolObjects(T template)
    {
        if (!spares.TryGetValue(template, out var stack))
            return;
        while (stack.Count > 0)
        {
            var copy = stack.Pop();
            if (!ReferenceEquals(copy, template))
                EngineObject.Destroy(copy is Component component ? component.gameObject : copy);
        }
    }

    public void DestroyAllPoolObjects()
    {
        foreach (var template in spares.Keys.ToList())
            DestroyPoolObjects(template);
    }

    static Transform? ParentOf(T template) => template switch
    {
        GameObject go => go.transform.Parent,
        Component component => component.transform.Parent,
        _ => null,
    };
}
