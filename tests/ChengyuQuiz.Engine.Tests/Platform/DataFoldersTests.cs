using ChengyuQuiz.Engine.Platform;

namespace ChengyuQuiz.Engine.Tests.Platform;

public class DataFoldersTests
{
    [Theory]
    [InlineData(DesktopPlatform.Linux, "/xdg/data", null, "/xdg/data/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Linux, null, null, "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Linux, "", null, "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Linux, "relative/data", "/roam", "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Windows, "/xdg/data", "/roam", "/roam/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Windows, null, null, "/appdata/ChengyuQuiz")]
    [InlineData(DesktopPlatform.Windows, null, "relative", "/appdata/ChengyuQuiz")]
    [InlineData(DesktopPlatform.MacOS, "/xdg/data", "/roam", "/home/p/Library/Application Support/ChengyuQuiz")]
    public void DefaultFolderFollowsThePlatformRules(DesktopPlatform platform, string? xdg, string? appData, string expected)
    {
        var folder = DataFolders.DefaultWritableFolder("ChengyuQuiz", platform,
            name => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null }, "/home/p", "/appdata");

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void AppNameMustBeAFolderName(string appName) =>
        Assert.ThrowsAny<ArgumentException>(() => DataFolders.DefaultWritableFolder(appName, DesktopPlatform.Linux, _ => null, "/h", "/a"));

    [Fact]
    public void AnOverrideFolderWinsAndIsMadeAbsolute()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolders.Resolve("ChengyuQuiz", "some/dir"));
        Assert.Equal(DataFolders.DefaultWritableFolder("ChengyuQuiz"), DataFolders.Resolve("ChengyuQuiz", null));
    }
}
