using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>
    /// A field-by-field copy of an object graph (public and non-public instance fields, one-dimensional arrays element
    /// by element; static fields are shared, not copied).
    /// Texts, plain values, types and callbacks are taken as they are; an object met twice is copied once, so shared
    /// references and cycles survive. A field whose copy fails stays empty.
    /// </summary>
    public static T? DeepCopy<T>(T? source) => (T?)CopyValue(source, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// A copy made by serialising the object into memory and reading it back. The serialiser is JSON, not a binary
    /// formatter (which reads arbitrary types and is gone from the platform), so only public fields and properties
    /// travel; a cycle raises an error.
    /// </summary>
    /// <exception cref="JsonException">The object cannot be written or read back (a cycle, a type without a usable constructor).</exception>
    public static T? DeepCopyStream<T>(T? source)
    {
        if (source == null)
        {
            return default;
        }

        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, source, s_streamCopyOptions);
        stream.Position = 0;
        return JsonSerializer.Deserialize<T>(stream, s_streamCopyOptions);
    }

    private static readonly JsonSerializerOptions s_streamCopyOptions = new() { IncludeFields = true };

    private static object? CopyValue(object? source, Dictionary<object, object> copies)
    {
        if (source == null)
        {
            return null;
        }

        var type = source.GetType();
        if (IsTakenAsItIs(type))
        {
            return source;
        }

        if (copies.TryGetValue(source, out var known))
        {
            return known;
        }

        if (source is Array array)
        {
            var arrayCopy = (Array)array.Clone();
            copies[source] = arrayCopy;
            if (array.Rank == 1 && !IsTakenAsItIs(type.GetElementType()!))
            {
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), copies), i);
                }
            }

            return arrayCopy;
        }

        var copy = RuntimeHelpers.GetUninitializedObject(type);
        if (!type.IsValueType)
        {
            copies[source] = copy;
        }

        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                try
                {
                    field.SetValue(copy, CopyValue(field.GetValue(source), copies));
                }
                catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException or NotSupportedException or MemberAccessException)
                {
                    // Left empty.
                }
            }
        }

        return copy;
    }

    private static bool IsTakenAsItIs(Type type) =>
        type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)
        || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid)
        || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type);
}
