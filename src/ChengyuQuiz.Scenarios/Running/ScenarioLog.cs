using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>Keeps every log line of a scenario's run, restarts included, for expect log.</summary>
public sealed class ScenarioLog : ILogSink
{
    private readonly List<string> _lines = [];
    private readonly Lock _lock = new();

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_lock)
        {
            _lines.AddRange(message.Split('\n'));
        }
    }

    public bool AnyLineContains(string text)
    {
        lock (_lock)
        {
            return _lines.Exists(line => line.Contains(text, StringComparison.Ordinal));
        }
    }
}
