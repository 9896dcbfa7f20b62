/*
 * Turns the preference store's dictionary into UTF-8 JSON bytes and back, without touching the
 * disk. The type name stored beside each value lets reading restore the same kind, so both
 * directions share the three name constants. Reading is all or nothing: one bad entry raises
 * InvalidDataException for the whole file, which the store answers by trying to move the file
 * aside and starting on defaults.
 */
using System.Globalization;
using System.Text.Json;

namespace ChengyuQuiz.Engine.Platform.Preferences;

/// <summary>
/// The on-disk form of the preference store: one JSON object, each key holding a one-member object that names
/// the value's type, e.g. { "CurLevel": { "int": 3 }, "Uuid": { "string": "ab" } }.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>
    /// These names are part of the saved format; after changing one, files that hold a value of
    /// that type are rejected.
    /// </summary>
    private const string Int = "int";
    private const string Float = "float";
    private const string String = "string";

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        // This using ends before ToArray because disposing the writer flushes its last bytes into
        // the buffer.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted by ordinal key, so equal contents give equal bytes whatever the dictionary's
            // order.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber(Int, value.Int);
                        break;
                    // WriteNumber throws on NaN and infinity, so the finite check must stay ahead
                    // of the plain Float case.
                    case PreferenceKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber(Float, value.Float);
                        break;
                    case PreferenceKind.Float:
                        // JSON has no NaN or infinity; keep them as their round-trip text.
                        writer.WriteString(Float, value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(String, value.String);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The text is not a preference file.</exception>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the top level is not an object");
            }

            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // The indexer lets a repeated key overwrite the earlier entry instead of throwing,
                // as Add would.
                values[entry.Name] = ReadValue(entry);
            }

            return values;
        }
    }

    private static PreferenceValue ReadValue(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"key '{entry.Name}' does not hold a typed value");
        }

        // Stays null for an empty object, which then matches no typed case below and is rejected
        // by the default.
        JsonProperty? typed = null;
        foreach (var member in entry.Value.EnumerateObject())
        {
            if (typed is not null)
            {
                throw new InvalidDataException($"key '{entry.Name}' holds more than one value");
            }

            typed = member;
        }

        var value = typed?.Value;
        switch (typed?.Name)
        {
            // The number must fit: 3 gives an int, while 3.5 or 3000000000 makes TryGetInt32
            // return false and ends in the default.
            case Int when value?.ValueKind == JsonValueKind.Number && value.Value.TryGetInt32(out var i):
                return PreferenceValue.Of(i);
            case Float when value?.ValueKind == JsonValueKind.Number && value.Value.TryGetSingle(out var f):
                return PreferenceValue.Of(f);
            // Reads back the text form of non-finite floats: { "float": "NaN" } gives float.NaN.
            case Float when value?.ValueKind == JsonValueKind.String
                && float.TryParse(value.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return PreferenceValue.Of(special);
            case String when value?.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(value.Value.GetString()!);
            default:
                throw new InvalidDataException($"key '{entry.Name}' holds no readable int, float or string");
        }
    }
}
