/*
 * Writes each log message as one timestamped line at the end of a file that stays open until
 * Dispose.
 */
using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Logging;

/// <summary>Appends log lines to a file, flushed line by line so a crash keeps the lines before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_writer;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Append keeps the lines of earlier runs, and the sharing mode lets other programs open
        // the log while it is being written.
        m_writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) => m_writer.WriteLine(Format(DateTime.Now, level, message));

    public void Dispose() => m_writer.Dispose();

    /// <summary>
    /// Both tags are five characters wide, so messages line up; levels other than Error print as
    /// INFO.
    /// </summary>
    internal static string Format(DateTime time, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}");
}
