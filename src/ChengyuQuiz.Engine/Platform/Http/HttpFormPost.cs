using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Engine.Platform.Http;

/// <summary>
/// One POST of a URL-encoded form, in flight or finished. The frame loop polls <see cref="IsDone"/>; the
/// outcome becomes visible only through that poll, on the polling thread, so game code never sees a value
/// change under it and no callback ever runs on a network thread. <see cref="Error"/>, <see cref="StatusCode"/>
/// and <see cref="Text"/> hold what the last poll saw: nothing until a poll has answered true.
/// </summary>
public sealed class HttpFormPost : IPendingOperation, IDisposable
{
    private readonly Task<HttpFormResult> m_completion;
    private readonly CancellationTokenSource? m_cancel;
    private HttpFormResult? m_result;
    private bool m_disposed;

    /// <param name="completion">Completes with the outcome; a fault is taken as a failed exchange.</param>
    /// <param name="cancel">Cancelled when the exchange is abandoned; owned and disposed by this object.</param>
    public HttpFormPost(string url, IReadOnlyDictionary<string, string> fields, Task<HttpFormResult> completion,
        CancellationTokenSource? cancel = null)
    {
        Url = url;
        Fields = fields;
        m_completion = completion;
        m_cancel = cancel;
    }

    public string Url { get; }

    public IReadOnlyDictionary<string, string> Fields { get; }

    public bool IsDone
    {
        get
        {
            if (m_result is null && m_completion.IsCompleted)
            {
                m_result = m_completion.IsCompletedSuccessfully
                    ? m_completion.Result
                    : HttpFormResult.Failed(m_completion.Exception?.GetBaseException().Message ?? HttpFormResult.kAbortedError);
            }

            return m_result is not null;
        }
    }

    /// <summary>Null until done, and null when the server answered with a success status.</summary>
    public string? Error => m_result?.Error;

    /// <summary>The HTTP status; 0 until done and when no answer came.</summary>
    public long StatusCode => m_result?.StatusCode ?? 0;

    /// <summary>The response body (UTF-8); empty until done.</summary>
    public string Text => m_result?.Text ?? "";

    public bool IsAborted { get; private set; }

    /// <summary>Abandons the exchange: it is done at once with an error, and an answer arriving later is ignored.</summary>
    public void Abort()
    {
        if (m_result is not null)
        {
            return;
        }

        m_result = HttpFormResult.Failed(HttpFormResult.kAbortedError);
        IsAborted = true;
        if (!m_disposed)
        {
            m_cancel?.Cancel();
        }
    }

    /// <summary>Closes the exchange, abandoning it if it is still running.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        if (!IsDone)
        {
            Abort();
        }

        m_disposed = true;
        m_cancel?.Dispose();
    }
}
