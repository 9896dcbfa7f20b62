using System.Globalization;
using System.Text.RegularExpressions;
using ChengyuQuiz.Desktop.Hosting;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public partial class FrameStatisticsTests
{
    [Fact]
    public void TimeTheThreadSpendsOffTheCpuIsWallTimeNotHostCpu()
    {
        // Elsewhere the thread's own CPU clock is not read and both figures are wall time.
        if (!OperatingSystem.IsLinux())
            return;
        var statistics = new FrameStatistics(capacity: 5, warmUpFrames: 0);
        for (var i = 0; i < 5; i++)
        {
            statistics.BeginWork();
            Thread.Sleep(40);
            statistics.EndWork();
            statistics.FramePresented();
        }

        var summary = statistics.Summarize();

        var match = Medians().Match(summary);
        Assert.True(match.Success, summary);
        Assert.InRange(double.Parse(match.Groups["cpu"].Value, CultureInfo.InvariantCulture), 0, 10);
        Assert.InRange(double.Parse(match.Groups["wall"].Value, CultureInfo.InvariantCulture), 39, 10_000);
        Assert.Contains("managed allocation", summary, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"host CPU mean [\d.]+ ms, median (?<cpu>[\d.]+) ms.*wall time: median (?<wall>[\d.]+) ms")]
    private static partial Regex Medians();
}
