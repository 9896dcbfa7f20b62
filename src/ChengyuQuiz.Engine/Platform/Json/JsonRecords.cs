using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ChengyuQuiz.Engine.Platform.Json;

/// <summary>
/// Fills typed records (classes with public fields, as the game's tables and server records are) from JSON by
/// member name. Unknown members are ignored and missing ones keep the field's default. Numbers written as text
/// are accepted for numeric fields, and numbers or true/false for string fields, because the server and the
/// table tools are not consistent about either. A JSON null in a string field reads as the empty text, so a
/// record's text is never null because the server sent null for it.
/// </summary>
public static class JsonRecords
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <exception cref="JsonReadException">Bad JSON, a value of the wrong type, or a top level that is null.</exception>
    public static T Fill<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonReadException($"JSON text for {typeof(T).Name} is null");
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"JSON text does not fit {typeof(T).Name} at {e.Path ?? "$"}: {e.Message}", e);
        }
    }

    /// <exception cref="JsonReadException">Bad JSON or UTF-8, a value of the wrong type, or a top level that is null.</exception>
    public static T Fill<T>(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, Options) ?? throw new JsonReadException($"JSON text for {typeof(T).Name} is null");
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"JSON text does not fit {typeof(T).Name} at {e.Path ?? "$"}: {e.Message}", e);
        }
    }

    public static T Fill<T>(JsonNodeReader value)
    {
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            return value.Node.Deserialize<T>(Options) ?? throw new JsonReadException($"JSON value {value.Path} for {typeof(T).Name} is null");
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"JSON value {value.Path} does not fit {typeof(T).Name} at {e.Path ?? "$"}: {e.Message}", e);
        }
    }

    /// <summary>The record as indented JSON text (two spaces, a blank after each colon), its fields named as declared.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, _indented);

    private static readonly JsonSerializerOptions _indented = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented = false)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IndentSize = 2,
            NewLine = "\n",
            IncludeFields = true,
            AllowDuplicateProperties = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PropertyNameCaseInsensitive = false,
            Encoder = JsonText.Compact.Encoder,
        };
        options.Converters.Add(new LenientStringConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads a string field from a string, a number (as written), true/false, or a null (as empty text).</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"expected text, found {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStringValue(value);
            }
        }
    }
}
