using System.Text.Json.Nodes;

namespace ChengyuQuiz.Engine.Platform.Json;

/// <summary>
/// Builds a JSON object member by member, keeping the order of addition, and writes it as text.
/// Adding a name twice is refused: a request must not carry two values for one field.
/// </summary>
public sealed class JsonObjectBuilder
{
    private readonly JsonObject _object = [];

    public int Count => _object.Count;

    public bool Has(string name) => _object.ContainsKey(name);

    public JsonObjectBuilder Add(string name, string? value) => AddNode(name, value is null ? null : JsonValue.Create(value));

    public JsonObjectBuilder Add(string name, int value) => AddNode(name, JsonValue.Create(value));

    public JsonObjectBuilder Add(string name, long value) => AddNode(name, JsonValue.Create(value));

    public JsonObjectBuilder Add(string name, double value) => AddNode(name, JsonValue.Create(Finite(value, name)));

    public JsonObjectBuilder Add(string name, float value) => AddNode(name, JsonValue.Create((float)Finite(value, name)));

    public JsonObjectBuilder Add(string name, bool value) => AddNode(name, JsonValue.Create(value));

    /// <summary>Adds a copy of another builder's object; later changes to <paramref name="value"/> are not seen.</summary>
    public JsonObjectBuilder Add(string name, JsonObjectBuilder value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return AddNode(name, value.ToNode());
    }

    /// <summary>Adds any node (an array, say); the node is copied.</summary>
    public JsonObjectBuilder Add(string name, JsonNode? value) => AddNode(name, value?.DeepClone());

    /// <summary>One member per line, two-space indentation, a blank after each colon; "{}" when empty.</summary>
    public string ToIndentedText() => JsonText.Write(_object, indented: true);

    public string ToCompactText() => JsonText.Write(_object, indented: false);

    public override string ToString() => ToIndentedText();

    /// <summary>A copy of the object built so far.</summary>
    public JsonObject ToNode() => (JsonObject)_object.DeepClone();

    public JsonNodeReader ToReader() => JsonNodeReader.From(ToNode());

    private JsonObjectBuilder AddNode(string name, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_object.TryAdd(name, value))
        {
            throw new ArgumentException($"JSON member '{name}' is already present", nameof(name));
        }

        return this;
    }

    private static double Finite(double value, string name) =>
        double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "JSON has no NaN or infinity");
}
