using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ChengyuQuiz.Server.Protocol;

/// <summary>Builds answer objects: "code" first, then the endpoint's fields.</summary>
public static class Reply
{
    static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonObject Ok() => new() { [Fields.kCode] = 0 };

    public static string Failure(ResultCode code) =>
        Text(new JsonObject { [Fields.kCode] = (int)code, [Fields.kErrorMsg] = ResultText.For(code) });

    public static string Text(JsonNode node) => node.ToJsonString(s_options);
}
