using System.Security.Cryptography;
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

    /// <summary>The header that carries <see cref="resendKey"/>.</summary>
    public const string kResendKeyHeader = "Idempotency-Key";

    public string Url = string.Empty;

    public ProtocolResultHandler? ResultHander;

    /// <summary>Platform time in seconds at which the queue last started the exchange.</summary>
    public float SendTime;

    public readonly Dictionary<string, string> wwwForm = new(StringComparer.Ordinal);

    public readonly JsonObjectBuilder requestJson = new();

    /// <summary>Read by <see cref="Send"/> and again when the response arrives.</summary>
    public bool encryptDES = true;

    private readonly Dictionary<string, string> m_headers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// New at each <see cref="Send"/> and the same on every post of that sending, the queue's re-sends and the retry
    /// box's included: the server answers a re-send with its first answer however late it comes, and takes a new
    /// request with the same fields as new.
    /// </summary>
    public string resendKey => m_headers.GetValueOrDefault(kResendKeyHeader, string.Empty);

    /// <summary>The request headers of every post: the re-send key once sent.</summary>
    public IReadOnlyDictionary<string, string> headers => m_headers;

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

        // Sent again while still queued it is the same request: its posts keep their key.
        if (!ProtocolManager.instance.IsQueued(this))
        {
            m_headers[kResendKeyHeader] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }

        ProtocolManager.instance.Send(this);
    }

    public void PlayResult(string error, string result, ProtocolBase request) => ResultHander?.Invoke(error, result, request);
}
