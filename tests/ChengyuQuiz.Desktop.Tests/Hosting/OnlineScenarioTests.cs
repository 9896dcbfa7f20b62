using ChengyuQuiz.Desktop.Tests.Support;
using ChengyuQuiz.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

/// <summary>
/// The launcher's online start-up against the reference server on a free loopback port (SQLite in a temporary
/// folder, review mode, a short minimum watch time, fixed prizes so the scenarios know the figures).
/// </summary>
public sealed class OnlineScenarioTests : IAsyncLifetime
{
    private const string kSettings = """
        {
          "clientParam": { "clientVersion": 2 },
          "economy": {
            "newPlayerMoney": 4650, "dailyLuckTimes": 3, "minWatchSeconds": 2,
            "turntablePrizes": [ { "min": 300, "max": 300, "weight": 1 } ],
            "savingPotPerVideo": { "min": 20, "max": 20 }
          },
          "shareUrl": "https://chengyu.example/share?uid={0}"
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("cq-online-").FullName;
    private WebApplication? _server;
    private string _serverUrl = "";

    private string Temp => Path.Combine(_folder, "tmp");

    public async Task InitializeAsync()
    {
        var data = Path.Combine(_folder, "server");
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), kSettings);
        _server = await ServerApp.BuildAsync(["--data", data, "--urls", "http://127.0.0.1:0"], configure: b => b.Logging.ClearProviders());
        await _server.StartAsync();
        _serverUrl = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    [Fact]
    public void EveryReviewModeScenarioPassesAgainstTheReferenceServer()
    {
        var (exit, stdout, stderr) = RunHeadless("--server", _serverUrl, "--script", Path.Combine(Launcher.RepositoryRoot, "scenarios", "economy-review"));

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exit == 0, stdout + stderr);
        Assert.Matches(@"^[1-9][0-9]* passed, 0 failed$", lines[^1]);
        Assert.All(lines[..^1], line => Assert.Matches(@"\.scn: [0-9]+ passed, 0 failed$", line));
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.StopAsync();
            await _server.DisposeAsync();
        }

        Directory.Delete(_folder, recursive: true);
    }

    private (int ExitCode, string Stdout, string Stderr) RunHeadless(params string[] args)
    {
        Directory.CreateDirectory(Temp);
        return Launcher.RunProgram(Launcher.LauncherPath, underXvfb: false, new Dictionary<string, string?> { ["TMPDIR"] = Temp }, ["--headless", .. args]);
    }
}
