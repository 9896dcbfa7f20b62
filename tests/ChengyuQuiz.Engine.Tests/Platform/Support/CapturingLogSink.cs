using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Engine.Tests.Platform.Support;

/// <summary>Collects log lines while attached; tests that read the log must run in the <see cref="LogCollection"/>.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly Lock m_lock = new();
    private readonly List<(LogLevel Level, string Message)> m_lines = [];

    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_lines];
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            m_lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>The static log is shared: tests that capture it do not run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Static log";
}
