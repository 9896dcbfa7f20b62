namespace ChengyuQuiz.Engine.Platform.Http;

/// <summary>How an exchange ended: the HTTP status (0 when no answer came), the body as text, and an error text or null.</summary>
public readonly record struct HttpFormResult(long StatusCode, string Text, string? Error)
{
    public const string AbortedError = "Request aborted";

    public static HttpFormResult Failed(string error, long statusCode = 0) => new(statusCode, "", error);

    public static HttpFormResult Answered(string text, long statusCode = 200) =>
        new(statusCode, text, statusCode is >= 200 and < 300 ? null : $"HTTP {statusCode}");
}
