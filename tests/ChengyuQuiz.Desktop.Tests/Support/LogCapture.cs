using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>Collects every log line written while it is attached.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Lock m_lock = new();
    private readonly List<(LogLevel Level, string Message)> m_lines = [];

    public LogCapture() => Log.AddSink(this);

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

    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            m_lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
