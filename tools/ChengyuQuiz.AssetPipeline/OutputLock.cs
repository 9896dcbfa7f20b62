namespace ChengyuQuiz.AssetPipeline;

/// <summary>An exclusive lock on an output folder, held through a lock file beside it.</summary>
internal static class OutputLock
{
    public static FileStream Acquire(string lockFile, TimeSpan timeout)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(lockFile)!);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }
}
