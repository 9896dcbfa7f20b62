using System.Text;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Logging;

/// <summary>
/// Appends log lines to a file in the writable folder, flushing each line so a crash loses nothing logged
/// before it. The previous run's log is kept beside it with the suffix ".prev", which also bounds the size.
/// Never throws: a file that cannot be opened or written leaves the sink silent.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string kDefaultFileName = "ChengyuQuiz.log";

    private readonly Lock m_lock = new();
    private readonly IClock m_clock;
    private StreamWriter? m_writer;

    public FileLogSink(string folder, string fileName = kDefaultFileName, IClock? clock = null)
    {
        m_clock = clock ?? SystemClock.Instance;
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, FilePath + ".prev", overwrite: true);
            }

            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            m_writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OpenError = e.Message;
        }
    }

    public string FilePath { get; }

    public bool IsOpen => m_writer is not null;

    /// <summary>Why the file could not be opened; null when it is open.</summary>
    public string? OpenError { get; }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            if (m_writer is null)
            {
                return;
            }

            try
            {
                m_writer.WriteLine(LogLineFormat.Format(m_clock, level, message));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Disk full or file gone: the game goes on without a log.
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            try
            {
                m_writer?.Dispose();
            }
            catch (IOException)
            {
            }

            m_writer = null;
        }
    }
}
