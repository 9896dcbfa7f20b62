using System.Diagnostics;
using System.Text.Json;

namespace ChengyuQuiz.ServerLoad;

public sealed record PhaseResult(string Name, int Connections, double PerSecond, double P50, double P99, double Max, long Failed);

/// <summary>Closed-loop load: each worker sends its next request as soon as the last is answered, for a fixed time.</summary>
public static class Phase
{
    public static async Task<PhaseResult> RunAsync(string name, int workers, LoadOptions options, Func<int, int, Task<JsonElement>> request)
    {
        // Warm-up: same load, not measured.
        await RunForAsync(workers, TimeSpan.FromSeconds(options.Warmup), request);
        var (latencies, failed, elapsed) = await RunForAsync(workers, TimeSpan.FromSeconds(options.Seconds), request);
        latencies.Sort();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double At(double q) => latencies.Count == 0 ? 0 : Ms(latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))]);
        var result = new PhaseResult(name, workers, latencies.Count / elapsed.TotalSeconds, At(0.50), At(0.99),
            latencies.Count == 0 ? 0 : Ms(latencies[^1]), failed);
        Console.WriteLine($"{name}: {result.PerSecond:F0}/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, max {result.Max:F2} ms, failed {failed}");
        return result;
    }

    static async Task<(List<long> Latencies, long Failed, TimeSpan Elapsed)> RunForAsync(int workers, TimeSpan duration, Func<int, int, Task<JsonElement>> request)
    {
        var clock = Stopwatch.StartNew();
        var failed = 0L;
        var perWorker = await Task.WhenAll(Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            var mine = new List<long>(1 << 16);
            for (var n = 0; clock.Elapsed < duration; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                var answer = await request(worker, n);
                mine.Add(Stopwatch.GetTimestamp() - t0);
                if (answer.GetProperty("code").GetInt32() != 0) Interlocked.Increment(ref failed);
            }
            return mine;
        })));
        var elapsed = clock.Elapsed;
        return (perWorker.SelectMany(l => l).ToList(), failed, elapsed);
    }
}
