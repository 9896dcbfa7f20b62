using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game.Tests.Platform.Support;

/// <summary>Captures the error lines this test's thread logs while it lives.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int m_threadId = Environment.CurrentManagedThreadId;

    public LogCapture() => Log.AddSink(this);

    public List<string> Errors { get; } = [];

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && Environment.CurrentManagedThreadId == m_threadId)
        {
            Errors.Add(message);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
