using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvaro.Engine;

/// <summary>
/// The data of a component or a nested record: its public instance fields and its non-public
/// fields marked [SerializeField], minus read-only fields, delegates and [NonSerialized] ones.
/// Copying an object tree copies exactly this data.
/// </summary>
static class DataFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();
    static readonly ConcurrentDictionary<Type, bool> plainValueTypes = new();
    const int MaxDepth = 10;

    public static FieldInfo[] Of(Type type) => plans.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
            chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
        {
            foreach (var field in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute)) ||
                    typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute)))
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    public static FieldInfo? Find(Type type, string name) => Of(type).FirstOrDefault(f => f.Name == name);

    /// <summary>Copies the data of <paramref name="source"/> into <paramref name="target"/>, remapping objects of the copied tree.</summary>
    public static void Copy(object source, object target, IReadOnlyDictionary<object, object> map)
    {
        foreach (var field in Of(source.GetType()))
        {
            if (TryClone(field.GetValue(source), map, 0, out var value))
                field.SetValue(target, value);
        }
    }

    static bool TryClone(object? value, IReadOnlyDictionary<object, object> map, int depth, out object? result)
    {
        result = value;
        switch (value)
        {
            case null:
            case string:
                return true;
            case EngineObject obj:
                result = map.TryGetValue(obj, out var mapped) ? mapped : obj;
                return true;
            case Asset:
                return true;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            return true;
        if (depth >= MaxDepth)
            return false;
        if (value is Array array)
        {
            // Items that cannot be copied leave the whole field at its default, as a single such field does.
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                if (!TryClone(array.GetValue(i), map, depth + 1, out var element))
                    return false;
                copy.SetValue(element, i);
            }
            result = copy;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            foreach (var item in (IList)value)
            {
                if (!TryClone(item, map, depth + 1, out var element))
                    return false;
                list.Add(element);
            }
            result = list;
            return true;
        }
        if (type.IsValueType)
        {
            if (IsPlain(type))
                return true;
            object boxed = Activator.CreateInstance(type)!;
            foreach (var field in Of(type))
                if (TryClone(field.GetValue(value), map, depth + 1, out var fieldValue))
                    field.SetValue(boxed, fieldValue);
            result = boxed;
            return true;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            object copy;
            try
            {
                copy = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                return false;
            }
            foreach (var field in Of(type))
                if (TryClone(field.GetValue(value), map, depth + 1, out var fieldValue))
                    field.SetValue(copy, fieldValue);
            result = copy;
            return true;
        }
        return false;
    }

    /// <summary>A value type holding no references (copying it by value copies everything).</summary>
    static bool IsPlain(Type type) => plainValueTypes.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(decimal) ||
                      (f.FieldType.IsValueType && f.FieldType != t && IsPlain(f.FieldType))));
}
