using System.Text.Json;
using ChengyuQuiz.ServerLoad;
using ChengyuQuiz.Server.Settings;
using Npgsql;

// A bounded load run on loopback: starts the server as its own process, logs players in, then measures an
// enciphered read ("cash/getUserCashInfo") and an enciphered payment ("cash/applyCash") for a fixed time each.
var options = LoadOptions.Parse(args);
var backend = options.Postgres is null ? "sqlite" : "postgres";
Console.WriteLine($"backend {backend}, {Environment.ProcessorCount} cores, server on cores {options.ServerCpus ?? "all"}, " +
    $"{options.Players} players, {options.Seconds} s per phase");

var settings = new ServerSettings { gameName = "loadquiz", localMsgSecret = SettingsFile.NewSecret() };
// New players hold enough for the whole run; a 1-coin tier with huge limits lets every payment be granted.
settings.economy.newPlayerMoney = 2_000_000_000;
// Every player logs in from this one address.
settings.security.loginsPerAddressPerMinute = 1_000_000;
settings.security.loginBurst = 1_000_000;
settings.cashTiers = [new CashTierSettings { id = 1, cashName = "0.01元", allCount = int.MaxValue, dailyCount = int.MaxValue, needMoney = 1 }];

string? database = null;
if (options.Postgres is not null)
{
    database = "cq_load_" + Guid.NewGuid().ToString("N");
    await using (var admin = new NpgsqlConnection(options.Postgres))
    {
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
        await create.ExecuteNonQueryAsync();
    }
    settings.database.provider = "postgres";
    settings.database.connectionString = new NpgsqlConnectionStringBuilder(options.Postgres) { Database = database, MaxPoolSize = 200 }.ToString();
}

var folder = Path.Combine(Path.GetTempPath(), "cq-server-load", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
await File.WriteAllTextAsync(Path.Combine(folder, SettingsFile.kFileName), JsonSerializer.Serialize(settings, SettingsFile.s_json));

var server = await ServerProcessRunner.StartAsync(folder, options.ServerCpus);
try
{
    // The client disposes its handler.
#pragma warning disable CA2000
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
#pragma warning restore CA2000
    var wire = new Wire(http, server.BaseUrl, settings.localMsgSecret);

    var tokens = new string[options.Players];
    await Parallel.ForAsync(0, options.Players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        var login = await wire.PostAsync("login/tapLogin",
            $"{{\"imei\": \"\", \"oaid\": \"\", \"androidid\": \"load\", \"objectId\": \"load-{i}\", \"avater\": \"\", \"nickname\": \"load\"}}", ct);
        if (login.GetProperty("code").GetInt32() != 0) throw new InvalidOperationException("login refused: " + login);
        tokens[i] = login.GetProperty("token").GetString()!;
    });
    Console.WriteLine($"{options.Players} players logged in");

    var results = new List<PhaseResult>
    {
        await Phase.RunAsync("read  cash/getUserCashInfo", options.ReadConnections, options, (worker, n) =>
            wire.PostAsync("cash/getUserCashInfo", $"{{\"token\": \"{tokens[(worker + (n * options.ReadConnections)) % tokens.Length]}\"}}")),
        // Real clients send identical bodies; a per-request number keeps every payment a new one instead of a replay.
        await Phase.RunAsync("pay   cash/applyCash", options.PayConnections, options, (worker, n) =>
            wire.PostAsync("cash/applyCash",
                $"{{\"token\": \"{tokens[(worker + (n * options.PayConnections)) % tokens.Length]}\", \"cashConfigId\": 1, \"n\": {n}}}")),
    };

    Console.WriteLine();
    Console.WriteLine($"| backend | request | connections | requests/s | p50 ms | p99 ms | max ms | failed |");
    Console.WriteLine($"|---|---|---|---|---|---|---|---|");
    foreach (var r in results)
        Console.WriteLine($"| {backend} | {r.Name.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]} | {r.Connections} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.Failed} |");
}
finally
{
    await server.DisposeAsync();
    try
    {
        Directory.Delete(folder, true);
    }
    catch (IOException)
    {
    }
    if (database is not null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(options.Postgres);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
