namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>
    /// Deletes every file of the folder (read-only ones too) and every subfolder, and the folder itself when asked.
    /// A linked subfolder is unlinked, never followed, so nothing outside the folder is touched.
    /// </summary>
    public static void DeleteDirectoryContent(string path, bool deleteSelf)
    {
        var folder = new DirectoryInfo(path);
        if (!folder.Exists)
        {
            return;
        }

        foreach (var file in folder.EnumerateFiles())
        {
            file.Attributes = FileAttributes.Normal;
            file.Delete();
        }

        foreach (var sub in folder.EnumerateDirectories())
        {
            if (sub.LinkTarget != null)
            {
                sub.Delete();
            }
            else
            {
                DeleteDirectoryContent(sub.FullName, deleteSelf: true);
            }
        }

        if (deleteSelf)
        {
            folder.Attributes = FileAttributes.Directory;
            folder.Delete();
        }
    }
}
