using System.Net.Http;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>
/// Server steps as POSTs to a control address the server's host listens on: BASE + "stop", "start" or
/// "stop-after" (the request path as the plain-text body). A step waits for the host's answer, so the next step
/// meets the server in its new state.
/// </summary>
public sealed class HttpServerControl(Uri baseAddress) : IServerControl, IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);
    private readonly HttpClient _client = new() { BaseAddress = baseAddress, Timeout = _limit };

    public void Apply(ServerAction action, string? path)
    {
        var verb = action switch
        {
            ServerAction.Stop => "stop",
            ServerAction.Start => "start",
            ServerAction.StopAfter => "stop-after",
            _ => throw new ArgumentOutOfRangeException(nameof(action), action, "unknown server step"),
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, verb) { Content = new StringContent(path ?? string.Empty) };
        try
        {
            using var response = _client.Send(request);
            if (!response.IsSuccessStatusCode)
                throw new ScenarioStepException($"cannot server {verb}: the control at {_client.BaseAddress} answered {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new ScenarioStepException($"cannot server {verb}: the control at {_client.BaseAddress} cannot be reached ({e.Message})");
        }
    }

    public void Dispose() => _client.Dispose();
}
