namespace ChengyuQuiz.Game;

/// <summary>Small files of the desktop platform layer in the writable folder.</summary>
internal static class DesktopFiles
{
    public static string PathOf(string fileName) => Path.Combine(GameServices.WritableFolder, fileName);

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write leaves the old file whole.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file cannot be written.</exception>
    public static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
