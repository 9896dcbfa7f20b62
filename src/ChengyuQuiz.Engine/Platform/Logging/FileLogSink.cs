using System.Text;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Logging;

/// <summary>
/// Writes log lines to a new file, flushing each line so a crash loses nothing logged before it. A non-empty
/// log of the previous run is kept beside it with the suffix ".prev" (an empty one is simply replaced), which
/// also bounds the size. Never throws: a file that cannot be opened or written leaves the sink silent, and
/// <see cref="OpenError"/> or <see cref="WriteError"/> says why.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "ChengyuQuiz.log";

    private readonly Lock _lock = new();
    private readonly IClock _clock;
    private StreamWriter? _writer;

    public FileLogSink(string folder, string fileName = DefaultFileName, IClock? clock = null)
    {
        _clock = clock ?? SystemClock.Instance;
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // An empty log (a run that logged nothing) would only push out the last useful one.
            if (new FileInfo(FilePath) is { Exists: true, Length: > 0 })
            {
                File.Move(FilePath, FilePath + ".prev", overwrite: true);
            }

            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OpenError = e.Message;
        }
    }

    public string FilePath { get; }

    public bool IsOpen => _writer is not null;

    /// <summary>Why the file could not be opened; null when it is open.</summary>
    public string? OpenError { get; }

    /// <summary>Why the first failed line could not be written; null while every line was.</summary>
    public string? WriteError { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                _writer.WriteLine(LogLineFormat.Format(_clock, level, message));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Disk full or file gone: the game goes on without a log, and the host reports it at exit.
                WriteError ??= e.Message;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
            }

            _writer = null;
        }
    }
}
