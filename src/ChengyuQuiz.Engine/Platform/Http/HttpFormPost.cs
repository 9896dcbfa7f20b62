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
    private readonly Task<HttpFormResult> _completion;
    private readonly CancellationTokenSource? _cancel;
    private HttpFormResult? _result;
    private bool _disposed;

    /// <param name="completion">Completes with the outcome; a fault is taken as a failed exchange.</param>
    /// <param name="cancel">Cancelled when the exchange is abandoned; owned and disposed by this object.</param>
    public HttpFormPost(string url, IReadOnlyDictionary<string, string> fields, Task<HttpFormResult> completion,
        CancellationTokenSource? cancel = null)
    {
        Url = url;
        Fields = fields;
        _completion = completion;
        _cancel = cancel;
    }

    public string Url { get; }

    public IReadOnlyDictionary<string, string> Fields { get; }

    public bool IsDone
    {
        get
        {
            if (_result is null && _completion.IsCompleted)
            {
#pragma warning disable RS0030 // Read only once the task has completed, so it never blocks.
                _result = _completion.IsCompletedSuccessfully
                    ? _completion.Result
                    : HttpFormResult.Failed(_completion.Exception?.GetBaseException().Message ?? HttpFormResult.AbortedError);
#pragma warning restore RS0030
            }

            return _result is not null;
        }
    }

    /// <summary>Null until done, and null when the server answered with a success status.</summary>
    public string? Error => _result?.Error;

    /// <summary>The HTTP status; 0 until done and when no answer came.</summary>
    public long StatusCode => _result?.StatusCode ?? 0;

    /// <summary>The response body (UTF-8); empty until done.</summary>
    public string Text => _result?.Text ?? "";

    public bool IsAborted { get; private set; }

    /// <summary>Abandons the exchange: it is done at once with an error, and an answer arriving later is ignored.</summary>
    public void Abort()
    {
        if (_result is not null)
        {
            return;
        }

        _result = HttpFormResult.Failed(HttpFormResult.AbortedError);
        IsAborted = true;
        if (!_disposed)
        {
            _cancel?.Cancel();
        }
    }

    /// <summary>Closes the exchange, abandoning it if it is still running.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!IsDone)
        {
            Abort();
        }

        _disposed = true;
        _cancel?.Dispose();
    }
}
