namespace Zelvaro.Engine;

/// <summary>
/// Marks a non-public field as part of a component's data: it is copied with the object and can be
/// set from a template asset. Public fields are data without the mark; [NonSerialized] excludes one.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
