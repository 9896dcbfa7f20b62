/*
 * Converts between JSON text, TemplateNodeDesc and UiTemplate with one shared set of serializer
 * options. Read parses the text with ReadDesc and passes the result to TemplateBuilder; Write goes
 * the other way through TemplateDescriber and WriteDesc. The vector converters share ReadNumbers
 * and WriteNumbers, and TemplateDescriber uses the same options for single field values, so
 * vectors and enums look alike everywhere in a file. PrepareFieldTypes is an optional warm-up of
 * those options.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Reading and writing template files (JSON, camel-case members, vectors as arrays of numbers).</summary>
public static class TemplateJson
{
    /// <summary>Options for template files and for field values in them.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static TemplateNodeDesc ReadDesc(string json)
    {
        try
        {
            // The deserializer returns null when the text is the JSON literal null, which is
            // reported here; text holding no JSON at all throws JsonException and takes the catch
            // below.
            return JsonSerializer.Deserialize<TemplateNodeDesc>(json, Options)
                ?? throw new TemplateFormatException("The template file is empty.");
        }
        catch (JsonException exception)
        {
            // Bad syntax, unknown members and the vector errors thrown by ReadNumbers all arrive
            // here, so callers see one exception type for malformed content.
            throw new TemplateFormatException($"The template file is not valid at {exception.Path}: {exception.Message}", exception);
        }
    }

    public static string WriteDesc(TemplateNodeDesc desc) => JsonSerializer.Serialize(desc, Options);

    /// <summary>Reads a template file into a template (component types resolved through <see cref="ComponentRegistry"/>).</summary>
    public static UiTemplate Read(string json) => new(TemplateBuilder.Build(ReadDesc(json)));

    public static string Write(UiTemplate template) => WriteDesc(TemplateDescriber.Describe(template.Root));

    /// <summary>
    /// Makes the serializer's metadata for every stored field type of these component types ahead of the first
    /// template that needs it (tens of milliseconds at the first read otherwise, most of it converters for enums).
    /// Safe beside the frame loop: it touches only the serializer's and the field list's thread-safe caches.
    /// </summary>
    public static void PrepareFieldTypes(IEnumerable<Type> componentTypes)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        var seen = new HashSet<Type>();
        foreach (var componentType in componentTypes)
        {
            foreach (var field in SerializedFields.Of(componentType))
            {
                var type = field.FieldType;
                // Adding to the set comes first so that a type shared by many fields is handled
                // once. References and lists of them are skipped because they are written as path
                // strings, not through metadata for their own type.
                if (!seen.Add(type) || SerializedFields.IsNodeReference(type) || IsReferenceList(type, out _))
                {
                    continue;
                }

                try
                {
                    // The result is dropped because the call is made for its side effect: the
                    // options keep the metadata they build.
                    Options.GetTypeInfo(type);
                }
                catch (Exception exception) when (exception is InvalidOperationException or NotSupportedException)
                {
                    // A type no template can write (a texture held in code): reading one reports it where it happens.
                }
            }
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        // Disallow makes a misspelt member fail the read instead of silently leaving the default
        // in place. The keys of ComponentDesc.Fields are dictionary keys, so neither that check
        // nor the camel-case policy applies to them.
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            WriteIndented = true,
            IncludeFields = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        // Enums are written by member name, such as "OutQuad"; numbers are still accepted when
        // reading.
        options.Converters.Add(new JsonStringEnumConverter());
        // Locks the options, so converters must be added before this. No resolver was set above,
        // so the argument asks for the default reflection-based one; without it the call would
        // throw.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Starts on the opening bracket and leaves the reader on the closing one, which is where the
    /// serializer expects a converter to stop.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string typeName)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"A {typeName} is written as an array of {count} numbers.");
        }

        var values = new float[count];
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing, so a surplus number cannot run past the array. With count 2,
            // [1, 2, 3] fails here at the third number, while [1] leaves the loop with index 1 and
            // fails the check after it.
            if (index == count)
            {
                throw new JsonException($"A {typeName} has {count} numbers.");
            }

            values[index++] = reader.GetSingle();
        }

        if (index != count)
        {
            throw new JsonException($"A {typeName} has {count} numbers.");
        }

        return values;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var value in values)
        {
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "2D vector");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 3, "3D vector");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y, value.Z]);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 4, "4D vector");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y, value.Z, value.W]);
    }

    /// <summary>
    /// The element type can be null when the result is false, despite its non-nullable declaration,
    /// so use it only after a true result.
    /// </summary>
    internal static bool IsReferenceList(Type type, out Type elementType)
    {
        elementType = SerializedFields.ElementTypeOf(type)!;
        return elementType != null && SerializedFields.IsNodeReference(elementType);
    }
}
