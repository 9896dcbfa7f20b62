namespace ChengyuQuiz.ServerLoad;

/// <summary>
/// Command line: [--postgres CONNECTION | --postgres-from-env] [--seconds N] [--warmup N] [--players N]
/// [--read-connections N] [--pay-connections N] [--server-cpus LIST] (a taskset list such as 0-7: the server runs on those cores only).
/// </summary>
public sealed record LoadOptions(string? Postgres, int Seconds, int Warmup, int Players, int ReadConnections, int PayConnections, string? ServerCpus)
{
    public static LoadOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback) => int.TryParse(Value(name), out var v) && v > 0 ? v : fallback;
        var postgres = Value("--postgres");
        if (postgres is null && args.Contains("--postgres-from-env")) postgres = Environment.GetEnvironmentVariable("CHENGYU_TEST_POSTGRES");
        // Every phase is bounded: at most 120 s of load whatever is asked.
        return new LoadOptions(postgres, Math.Min(Int("--seconds", 10), 120), Math.Min(Int("--warmup", 2), 30), Math.Min(Int("--players", 4000), 20_000),
            Math.Min(Int("--read-connections", 64), 512), Math.Min(Int("--pay-connections", 16), 512), Value("--server-cpus"));
    }
}
