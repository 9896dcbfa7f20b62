/*
 * Builds the text of a log line for the console and file sinks, which add the line end themselves,
 * so both outputs read alike.
 */
using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Logging;

/// <summary>One log line: local timestamp, level, message ("2024-05-06 15:08:09.123 ERROR text").</summary>
public static class LogLineFormat
{
    /// <summary>
    /// The invariant culture fixes the calendar and time separator, whatever the machine's region.
    /// </summary>
    public static string Format(IClock clock, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{clock.LocalNow:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {message}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
