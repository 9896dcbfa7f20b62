using ChengyuQuiz.Desktop.Hosting;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public sealed class StartupJitProfileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("cq-profile-data-").FullName;
    private readonly string _program = Directory.CreateTempSubdirectory("cq-profile-program-").FullName;

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_program, recursive: true);
    }

    /// <summary>The program's own list starts a first start off; a folder's own list, from its last run, is never replaced.</summary>
    [Fact]
    public void TheProgramsListIsCopiedOnlyIntoAFolderWithoutOne()
    {
        var profile = Path.Combine(_data, "startup.jitprofile");
        Assert.False(StartupJitProfile.Seed(_data, "startup.jitprofile", _program));
        Assert.False(File.Exists(profile));

        File.WriteAllText(Path.Combine(_program, "startup.jitprofile"), "seed");
        Assert.True(StartupJitProfile.Seed(_data, "startup.jitprofile", _program));
        Assert.Equal("seed", File.ReadAllText(profile));

        File.WriteAllText(profile, "last run");
        Assert.False(StartupJitProfile.Seed(_data, "startup.jitprofile", _program));
        Assert.Equal("last run", File.ReadAllText(profile));
    }
}
