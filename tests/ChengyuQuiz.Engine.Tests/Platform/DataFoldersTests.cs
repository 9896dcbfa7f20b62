using ChengyuQuiz.Engine.Platform;

namespace ChengyuQuiz.Engine.Tests.Platform;

public class DataFoldersTests
{
    [Theory]
    [InlineData(true, "/xdg/data", "/xdg/data/ChengyuQuiz")]
    [InlineData(true, null, "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(true, "", "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(true, "relative/data", "/home/p/.local/share/ChengyuQuiz")]
    [InlineData(false, "/xdg/data", "/appdata/ChengyuQuiz")]
    public void DefaultFolderFollowsThePlatformRules(bool isLinux, string? xdg, string expected)
    {
        var folder = DataFolders.DefaultWritableFolder("ChengyuQuiz", isLinux,
            name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p", "/appdata");

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void AppNameMustBeAFolderName(string appName) =>
        Assert.ThrowsAny<ArgumentException>(() => DataFolders.DefaultWritableFolder(appName, true, _ => null, "/h", "/a"));

    [Fact]
    public void AnOverrideFolderWinsAndIsMadeAbsolute()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolders.Resolve("ChengyuQuiz", "some/dir"));
        Assert.Equal(DataFolders.DefaultWritableFolder("ChengyuQuiz"), DataFolders.Resolve("ChengyuQuiz", null));
    }
}
