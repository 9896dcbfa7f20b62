using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Logging;

/// <summary>Writes information lines to standard output and error lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _info;
    private readonly TextWriter? _error;
    private readonly IClock _clock;

    /// <param name="info">Defaults to the console's output, looked up on each write so redirection is followed.</param>
    /// <param name="error">Defaults to the console's error stream.</param>
    public ConsoleLogSink(TextWriter? info = null, TextWriter? error = null, IClock? clock = null)
    {
        _info = info;
        _error = error;
        _clock = clock ?? SystemClock.Instance;
    }

    public void Write(LogLevel level, string message)
    {
        try
        {
#pragma warning disable RS0030 // The console sink of Log is where Log's lines reach the console.
            var writer = level == LogLevel.Error ? _error ?? Console.Error : _info ?? Console.Out;
#pragma warning restore RS0030
            writer.WriteLine(LogLineFormat.Format(_clock, level, message));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed console (the terminal went away) must not stop the game.
        }
    }
}
