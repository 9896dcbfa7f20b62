using ChengyuQuiz.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>
/// The reference server in this process on a free loopback port, with its SQLite database and the given settings in
/// a new temporary folder, and the headless game started against it.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly WebApplication _server;

    private ReferenceServer(string folder, WebApplication server, string url)
    {
        _folder = folder;
        _server = server;
        Url = url;
    }

    public string Url { get; }

    /// <summary>The server's data folder: its settings and its SQLite database "game.db".</summary>
    public string DataFolder => Path.Combine(_folder, "server");

    /// <summary>The game's temporary folder (TMPDIR); the scenario runner leaves nothing in it.</summary>
    public string Temp => Path.Combine(_folder, "tmp");

    public static async Task<ReferenceServer> StartAsync(string settingsJson, TimeProvider? time = null)
    {
        var folder = Directory.CreateTempSubdirectory("cq-online-").FullName;
        try
        {
            var data = Path.Combine(folder, "server");
            Directory.CreateDirectory(data);
            await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), settingsJson);
            var server = await ServerApp.BuildAsync(["--data", data, "--urls", "http://127.0.0.1:0"], time, b => b.Logging.ClearProviders());
            await server.StartAsync();
            var url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ReferenceServer(folder, server, url);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Runs the headless game online against this server with the given further arguments.</summary>
    public (int ExitCode, string Stdout, string Stderr) RunHeadless(params string[] args) => RunHeadlessVia(Url, args);

    /// <summary>Runs the headless game online against another address that leads to this server (a relay).</summary>
    public (int ExitCode, string Stdout, string Stderr) RunHeadlessVia(string serverUrl, params string[] args)
    {
        Directory.CreateDirectory(Temp);
        return Launcher.RunProgram(Launcher.LauncherPath, underXvfb: false, new Dictionary<string, string?> { ["TMPDIR"] = Temp },
            ["--headless", "--server", serverUrl, .. args]);
    }

    /// <summary>Every scenario file reported all its checks passed, and the run as a whole too.</summary>
    public static void AssertAllPassed((int ExitCode, string Stdout, string Stderr) run)
    {
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Matches(@"^[1-9][0-9]* passed, 0 failed$", lines[^1]);
        Assert.All(lines[..^1], line => Assert.Matches(@"\.scn: [0-9]+ passed, 0 failed$", line));
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
