namespace ChengyuQuiz.Engine.Platform.Http;

/// <summary>Starts HTTP form posts; the game waits on the returned exchange from a frame task.</summary>
public interface IHttpTransport
{
    /// <summary>Starts a POST of <paramref name="fields"/> as application/x-www-form-urlencoded. Never throws for network faults.</summary>
    /// <param name="headers">Request headers to add (none when null).</param>
    HttpFormPost PostForm(string url, IReadOnlyDictionary<string, string> fields, IReadOnlyDictionary<string, string>? headers = null);
}
