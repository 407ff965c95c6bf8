using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvaro.Engine;

/// <summary>Finds parameterless methods by name for routines and timed calls started by name.</summary>
static class MethodCache
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    public static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(key.Item2,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (method is not null)
                return method;
        }
        return null;
    });

    public static IEnumerator InvokeRoutine(Behaviour owner, string name)
    {
        var method = Find(owner.GetType(), name);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            throw new MissingMethodException(owner.GetType().Name, name);
        return (IEnumerator)method.Invoke(owner, null)!;
    }
}
