using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>
/// Stands between the game and the game server on a free loopback port, passing each request through and its
/// answer back, and takes the scenarios' server steps on its control address: stopped, it cuts every exchange off
/// unanswered (the connection dropped, as a server that went away); "stop-after" lets the next request to a path
/// reach the server and be carried out, drops its answer, and stops.
/// </summary>
internal sealed class ServerRelay : IAsyncDisposable
{
    private const string ControlPrefix = "/__control/";

    private readonly WebApplication _app;
    private readonly HttpClient _upstream;
    private readonly ConcurrentQueue<string> _forwarded = new();
    private readonly Lock _gate = new();
    private bool _stopped;
    private string? _stopAfter;

    private ServerRelay(WebApplication app, HttpClient upstream)
    {
        _app = app;
        _upstream = upstream;
    }

    /// <summary>The game's server URL, ending with '/'.</summary>
    public string Url { get; private set; } = "";

    /// <summary>The address the launcher gets as --server-control.</summary>
    public string ControlUrl => Url.TrimEnd('/') + ControlPrefix;

    /// <summary>The paths of the requests that reached the server, in order.</summary>
    public IReadOnlyList<string> Forwarded => [.. _forwarded];

    /// <summary>Requests cut off without reaching the server.</summary>
    public int Refused { get; private set; }

    public static async Task<ServerRelay> StartAsync(string serverUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var relay = new ServerRelay(app, new HttpClient { BaseAddress = new Uri(serverUrl.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) });
        app.Map("/{**path}", relay.HandleAsync);
        await app.StartAsync();
        relay.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        return relay;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _upstream.Dispose();
    }

    private async Task HandleAsync(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "/";
        if (path.StartsWith(ControlPrefix, StringComparison.Ordinal))
        {
            await ControlAsync(http, path[ControlPrefix.Length..]);
            return;
        }

        var endpoint = path.TrimStart('/');
        bool dropAnswer;
        lock (_gate)
        {
            if (_stopped)
            {
                Refused++;
                http.Abort();
                return;
            }

            dropAnswer = _stopAfter == endpoint;
            if (dropAnswer)
            {
                _stopped = true;
                _stopAfter = null;
            }
        }

        using var body = new MemoryStream();
        await http.Request.Body.CopyToAsync(body);
        using var forward = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body.ToArray()) };
        if (http.Request.ContentType is { } type)
            forward.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        foreach (var header in http.Request.Headers)
        {
            if (!header.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) && header.Key is not ("Host" or "Connection" or "Transfer-Encoding"))
                forward.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        }

        _forwarded.Enqueue(endpoint);
        using var answer = await _upstream.SendAsync(forward);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        if (dropAnswer)
        {
            // Carried out by the server; the game never hears of it.
            http.Abort();
            return;
        }

        http.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } contentType)
            http.Response.ContentType = contentType.ToString();
        await http.Response.Body.WriteAsync(bytes);
    }

    private async Task ControlAsync(HttpContext http, string verb)
    {
        using var reader = new StreamReader(http.Request.Body);
        var argument = await reader.ReadToEndAsync();
        lock (_gate)
        {
            switch (verb)
            {
                case "stop":
                    _stopped = true;
                    break;
                case "start":
                    _stopped = false;
                    _stopAfter = null;
                    break;
                case "stop-after" when argument.Length > 0:
                    _stopAfter = argument;
                    break;
                default:
                    http.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
            }
        }

        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }
}
