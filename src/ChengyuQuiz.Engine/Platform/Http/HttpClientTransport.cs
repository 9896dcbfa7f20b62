/*
 * Sends form POSTs through one shared HttpClient and reports the failures it catches as an
 * HttpFormResult with an error text. PostForm copies its arguments on the caller's thread, starts
 * SendAsync on the thread pool and returns an HttpFormPost that holds the task and its
 * cancellation source. The frame loop then polls that object, whose Abort cancels the token
 * SendAsync is watching.
 */
using System.Text;

namespace ChengyuQuiz.Engine.Platform.Http;

/// <summary>Form posts over <see cref="HttpClient"/>; the exchange runs on the thread pool and is only polled by the game.</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;

    /// <param name="timeout">The transport's own limit; the game's request queue keeps a shorter one of its own.</param>
    /// <param name="handler">For tests and proxies; disposed with the transport.</param>
    public HttpClientTransport(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(60);
    }

    public HttpFormPost PostForm(string url, IReadOnlyDictionary<string, string> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        // Copied before the task starts, so the caller may change its dictionaries while the
        // request is being built. Field names stay case-sensitive, but headers that differ only in
        // case, such as "X-Id" and "x-id", throw ArgumentException here.
        var copy = new Dictionary<string, string>(fields, StringComparer.Ordinal);
        var headerCopy = headers is null ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        var cancel = new CancellationTokenSource();
        // Run from the thread pool so neither connection set-up nor a synchronisation context touches the game thread.
        var token = cancel.Token;
        // Task.Run gets no token: an abort before the work began would otherwise cancel the task
        // itself and SendAsync would never run. The returned post now owns the cancellation source
        // and disposes it.
        return new HttpFormPost(url, copy, Task.Run(() => SendAsync(url, copy, headerCopy, token), CancellationToken.None), cancel);
    }

    public void Dispose() => _client.Dispose();

    private async Task<HttpFormResult> SendAsync(string url, Dictionary<string, string> fields, Dictionary<string, string>? headers, CancellationToken cancel)
    {
        try
        {
            // Built inside the try, so a relative or malformed URL ends as a failed result and not
            // as an exception.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = new FormUrlEncodedContent(fields) };
            foreach (var (name, value) in headers ?? [])
            {
                // Refused for content headers such as Content-Type; the post then fails before
                // anything is sent.
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    return HttpFormResult.Failed($"Bad request header '{name}'");
                }
            }

            using var response = await _client.SendAsync(request, cancel).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            var status = (long)response.StatusCode;
            // An error status still keeps its body: a 404 yields status 404, the server's text and
            // an error like "HTTP/1.1 404 Not Found".
            var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
            return new HttpFormResult(status, DecodeUtf8(bytes), error);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpFormResult.Failed(HttpFormResult.AbortedError);
        }
        catch (OperationCanceledException)
        {
            // HttpClient signals its own timeout as a cancellation too; only the untouched token
            // tells it from an abort, so the filtered catch must come first.
            return HttpFormResult.Failed($"Request timeout after {_client.Timeout.TotalSeconds:0} s");
        }
        catch (ObjectDisposedException)
        {
            return HttpFormResult.Failed("HTTP transport closed");
        }
        catch (HttpRequestException e)
        {
            return HttpFormResult.Failed(e.Message);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return HttpFormResult.Failed($"Bad request URL '{url}': {e.Message}");
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // The byte order mark is three bytes in UTF-8, and GetString would keep it as a leading
        // U+FEFF character.
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
