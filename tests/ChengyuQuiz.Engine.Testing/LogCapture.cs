using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Engine.Testing;

/// <summary>Collects the log lines written while it is attached.</summary>
/// <remarks>
/// The log is process-wide. <see cref="OnThisThread"/> keeps only the lines written on the creating thread, for tests
/// that run in parallel with others; a plain capture sees every line, for tests that run one at a time.
/// </remarks>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly int? _threadId;

    public LogCapture()
        : this(null)
    {
    }

    private LogCapture(int? threadId)
    {
        _threadId = threadId;
        Log.AddSink(this);
    }

    /// <summary>A capture of the lines written on the calling thread only.</summary>
    public static LogCapture OnThisThread() => new(Environment.CurrentManagedThreadId);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Infos => [.. Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message)];

    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    public IReadOnlyList<string> All => [.. Lines.Select(l => l.Message)];

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_threadId is { } id && Environment.CurrentManagedThreadId != id)
        {
            return;
        }

        lock (_lock)
        {
            _lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
