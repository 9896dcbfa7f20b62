using System.Text.Json;
using ChengyuQuiz.Desktop.Tests.Support;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public class WindowTitleTests
{
    /// <summary>The title is read beside the window's creation; X must still show the package's display name, not the folder name.</summary>
    [XdotoolFact]
    public void TheWindowShowsThePackagesDisplayName()
    {
        using var package = JsonDocument.Parse(File.ReadAllText(Path.Combine(Launcher.RepositoryRoot, "assets", "resources", "Json", "package.json")));
        var expected = package.RootElement.GetProperty("apkName").GetString();
        var folder = Directory.CreateTempSubdirectory("cq-title-").FullName;
        try
        {
            var (exit, stdout, stderr) = Launcher.RunScriptUnderXvfb(Path.Combine(AppContext.BaseDirectory, "Hosting", "xdotool-title.sh"), folder);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.Equal(expected, File.ReadAllText(Path.Combine(folder, "title.txt")).TrimEnd('\n'));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
