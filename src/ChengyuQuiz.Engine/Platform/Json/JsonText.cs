using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ChengyuQuiz.Engine.Platform.Json;

/// <summary>The two text forms the game writes: indented (two spaces, "key": value, \n) and compact.</summary>
internal static class JsonText
{
    // Non-ASCII text (idioms, player names) stays readable instead of turning into \u escapes; the payloads go
    // into form fields and files, never into HTML.
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions Reading = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return JsonNode.Parse(text, documentOptions: Reading);
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"Not valid JSON: {e.Message}", e);
        }
    }

    public static string Write(JsonNode? node, bool indented) =>
        node?.ToJsonString(indented ? Indented : Compact) ?? "null";
}
