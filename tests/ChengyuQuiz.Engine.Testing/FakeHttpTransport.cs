using ChengyuQuiz.Engine.Platform.Http;

namespace ChengyuQuiz.Engine.Testing;

/// <summary>One form post seen by <see cref="FakeHttpTransport"/>.</summary>
public sealed record FakeHttpRequest(string Url, IReadOnlyDictionary<string, string> Fields, HttpFormPost Exchange)
{
    /// <summary>The request headers the caller added.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// An in-memory transport for game tests: canned answers queued per URL and served in order, every request
/// recorded. Answers queued with <see cref="Respond"/> or <see cref="Fail"/> are there on the first poll; an
/// answer from <see cref="Hold"/> arrives only when the test releases it, which is how a test keeps an
/// exchange in flight across frames.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    private readonly Dictionary<string, Queue<FakeHttpAnswer>> _answers = new(StringComparer.Ordinal);
    private readonly List<FakeHttpRequest> _requests = [];

    public IReadOnlyList<FakeHttpRequest> Requests => _requests;

    /// <summary>Answers requests that have nothing queued for their URL; an unreachable-host error when absent.</summary>
    public Func<FakeHttpRequest, HttpFormResult>? Fallback { get; set; }

    public void Respond(string url, string text, long statusCode = 200) => Enqueue(url, new FakeHttpAnswer(HttpFormResult.Answered(text, statusCode)));

    public void Fail(string url, string error, long statusCode = 0) => Enqueue(url, new FakeHttpAnswer(HttpFormResult.Failed(error, statusCode)));

    /// <summary>Queues an answer that stays pending until the returned handle is released.</summary>
    public FakeHttpAnswer Hold(string url) => Enqueue(url, new FakeHttpAnswer(null));

    public int PendingAnswers(string url) => _answers.TryGetValue(url, out var q) ? q.Count : 0;

    public HttpFormPost PostForm(string url, IReadOnlyDictionary<string, string> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var copy = new Dictionary<string, string>(fields, StringComparer.Ordinal);
        var completion = new TaskCompletionSource<HttpFormResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var exchange = new HttpFormPost(url, copy, completion.Task);
        var request = new FakeHttpRequest(url, copy, exchange) { Headers = new Dictionary<string, string>(headers ?? new Dictionary<string, string>(), StringComparer.OrdinalIgnoreCase) };
        _requests.Add(request);

        if (_answers.TryGetValue(url, out var queue) && queue.TryDequeue(out var answer))
        {
            answer.Attach(request, completion);
        }
        else
        {
            completion.SetResult(Fallback?.Invoke(request) ?? HttpFormResult.Failed($"Cannot connect to destination host ({url}: no fake answer queued)"));
        }

        return exchange;
    }

    private FakeHttpAnswer Enqueue(string url, FakeHttpAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!_answers.TryGetValue(url, out var queue))
        {
            _answers[url] = queue = new Queue<FakeHttpAnswer>();
        }

        queue.Enqueue(answer);
        return answer;
    }
}

/// <summary>A queued fake answer; a held one is released with <see cref="Respond"/> or <see cref="Fail"/>.</summary>
public sealed class FakeHttpAnswer
{
    private HttpFormResult? _result;
    private TaskCompletionSource<HttpFormResult>? _completion;

    internal FakeHttpAnswer(HttpFormResult? result) => _result = result;

    /// <summary>The request that took this answer; null while nobody has asked.</summary>
    public FakeHttpRequest? Request { get; private set; }

    public bool IsReleased => _result is not null;

    public void Respond(string text, long statusCode = 200) => Release(HttpFormResult.Answered(text, statusCode));

    public void Fail(string error, long statusCode = 0) => Release(HttpFormResult.Failed(error, statusCode));

    internal void Attach(FakeHttpRequest request, TaskCompletionSource<HttpFormResult> completion)
    {
        Request = request;
        _completion = completion;
        if (_result is { } result)
        {
            completion.SetResult(result);
        }
    }

    private void Release(HttpFormResult result)
    {
        if (_result is not null)
        {
            throw new InvalidOperationException("This fake answer has already been given.");
        }

        _result = result;
        _completion?.SetResult(result);
    }
}
