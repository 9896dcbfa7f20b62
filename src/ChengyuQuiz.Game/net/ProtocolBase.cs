using ChengyuQuiz.Engine.Platform.Json;

namespace ChengyuQuiz.Game;

/// <summary>Receives the outcome of one server request: the exchange's error text (empty when none), the response text, the request.</summary>
public delegate void ProtocolResultHandler(string error, string result, ProtocolBase request);

/// <summary>
/// One server request: the endpoint's full URL, the request's JSON fields, the form that carries the finished
/// payload in "param", whether payload and response are enciphered, and the handler of the result.
/// </summary>
public class ProtocolBase
{
    public const string kParamField = "param";

    public string Url = string.Empty;

    public ProtocolResultHandler? ResultHander;

    /// <summary>Platform time in seconds at which the queue last started the exchange.</summary>
    public float SendTime;

    public readonly Dictionary<string, string> wwwForm = new(StringComparer.Ordinal);

    public readonly JsonObjectBuilder requestJson = new();

    /// <summary>Read by <see cref="Send"/> and again when the response arrives.</summary>
    public bool encryptDES = true;

    /// <summary>Refuses a key the object already has.</summary>
    public void AddField(string key, string value) => requestJson.Add(key, value);

    public void AddField(string key, int value) => requestJson.Add(key, value);

    /// <summary>Writes "param" (enciphered under the player's payload key when asked and possible) and queues the request.</summary>
    public void Send()
    {
        var text = requestJson.ToIndentedText();
        if (encryptDES)
        {
            text = DesProtect.ToDESEncrypt(text, UserInfoManager.instance.encryptKey);
        }

        wwwForm[kParamField] = text;
        ProtocolManager.instance.Send(this);
    }

    public void PlayResult(string error, string result, ProtocolBase request) => ResultHander?.Invoke(error, result, request);
}
