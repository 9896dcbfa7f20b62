using System.Globalization;
using System.Reflection;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>The value of the record's public instance field of that name; null when it holds none.</summary>
    /// <exception cref="MissingFieldException">The record has no public field of that name.</exception>
    public static object? GetFieldValue(object record, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(record);
        var field = record.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingFieldException(record.GetType().Name, fieldName);
        return field.GetValue(record);
    }

    /// <summary>As <see cref="GetFieldValue(object, string)"/>, converted to T (default when the field holds nothing).</summary>
    public static T? GetFieldValue<T>(object record, string fieldName) => GetFieldValue(record, fieldName) switch
    {
        null => default,
        T value => value,
        var other => (T)Convert.ChangeType(other, typeof(T), CultureInfo.InvariantCulture),
    };
}
