using ChengyuQuiz.Desktop.Logging;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Tests.Logging;

public class FileLogSinkTests
{
    [Fact]
    public void AppendsOneLinePerMessageWithItsLevel()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cq-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "nested", "run.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Info, "first 成语");
                sink.Write(LogLevel.Error, "second");
            }

            using (var sink = new FileLogSink(path))
                sink.Write(LogLevel.Info, "third");

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("INFO  first 成语", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("ERROR second", lines[1], StringComparison.Ordinal);
            Assert.EndsWith("third", lines[2], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
