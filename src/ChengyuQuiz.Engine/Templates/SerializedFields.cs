using System.Collections.Concurrent;
using System.Reflection;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>
/// The stored fields of a component type: public instance fields and private ones marked <see cref="SerializedAttribute"/>,
/// from the type up to (not including) <see cref="Component"/>. Delegates (callback slots), read-only fields and fields
/// marked <see cref="NonSerializedAttribute"/> are never stored.
/// </summary>
/// <remarks>
/// A field's key in template files is its name without the leading underscore of a private field
/// (<c>_spriteRef</c> is "spriteRef"), so files do not carry the code's field prefix; other names
/// (<c>SortingOrder</c>, <c>m_Text</c>) are keys as they are.
/// </remarks>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type componentType) => _cache.GetOrAdd(componentType, Collect);

    /// <summary>The name a stored field has in template files.</summary>
    public static string KeyOf(FieldInfo field) => field.Name.TrimStart('_');

    internal static bool IsNodeReference(Type type) => type == typeof(UiNode) || typeof(Component).IsAssignableFrom(type);

    /// <summary>The element type of an array or List&lt;T&gt;, or null.</summary>
    internal static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var current = type; current != null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            chain.Add(current);
        }

        // Base fields first, in declaration order, so files read naturally.
        chain.Reverse();
        foreach (var current in chain)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsStored(field))
                {
                    fields.Add(field);
                }
            }
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (!keys.Add(KeyOf(field)))
            {
                throw new InvalidOperationException(
                    $"{type.FullName}: two stored fields share the template key '{KeyOf(field)}'.");
            }
        }

        return [.. fields];
    }

    private static bool IsStored(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType))
        {
            return false;
        }

        if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
        {
            return false;
        }

        return field.IsPublic || field.IsDefined(typeof(SerializedAttribute), inherit: true);
    }
}
