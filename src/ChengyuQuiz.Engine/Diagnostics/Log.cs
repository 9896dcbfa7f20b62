namespace ChengyuQuiz.Engine.Diagnostics;

/// <summary>The engine's one debug log, with an information and an error level.</summary>
/// <remarks>
/// Static on purpose: every layer logs, and threading a logger through every component would buy nothing
/// on a single-threaded engine. Hosts attach sinks (console, file); tests attach a capturing sink.
/// </remarks>
public static class Log
{
    private static readonly List<ILogSink> _sinks = [];
    private static readonly Lock _lock = new();

    public static void AddSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks.Remove(sink);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}\n{exception}");

    private static void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
            }
        }
    }
}

public enum LogLevel
{
    Info,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}
