/*
 * Feeds scenario files to the launcher's --script option and checks the report it prints, its exit
 * code and the files it leaves. Scenario writes a small script into the test's own folder,
 * RunHeadless starts the launcher with TMPDIR pointing to Temp, and Lines splits the report, whose
 * last line is the total. Several tests end by checking that Temp is empty, so a run has to clear
 * away its temporary files whether its scenarios passed or failed.
 */
using ChengyuQuiz.Desktop.Tests.Support;
using StbImageSharp;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

/// <summary>
/// The launcher's --script: the game's scenarios in scenarios/, and on the host's demo scene (--demo) the runner's own
/// scenarios in scenarios/demo/ and the run's report, exit codes and data folders.
/// </summary>
public sealed class ScenarioLauncherTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cq-scenarios-").FullName;

    /// <summary>
    /// Kept apart from the scripts and data folders in _folder, so that anything found here came
    /// from a launched run.
    /// </summary>
    private string Temp => Path.Combine(_folder, "tmp");

    [Theory]
    [InlineData("scenarios")]
    [InlineData("scenarios/demo", "--demo")]
    public void EveryScenarioInTheRepositoryPassesHeadless(string folder, params string[] options)
    {
        var (exit, stdout, stderr) = RunHeadless([.. options, "--script", Path.Combine(Launcher.RepositoryRoot, folder)]);

        var lines = Lines(stdout);
        Assert.True(exit == 0, stdout + stderr);
        // The total must not start with 0, so a folder in which no scenario was found cannot pass.
        Assert.Matches(@"^[1-9][0-9]* passed, 0 failed$", lines[^1]);
        Assert.All(lines[..^1], line => Assert.Matches(@"\.scn: [0-9]+ passed, 0 failed$", line));
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    [Fact]
    public void WithoutDemoTheScenariosMeetTheGameNotTheDemoScene()
    {
        // Slider belongs to the demo scene, so its absence shows that the real game was started.
        var file = Scenario("game.scn", "within 5s expect active FirstPopView\nexpect missing Slider\n");

        var (exit, stdout, _) = RunHeadless("--script", file);

        Assert.True(exit == 0, stdout);
        Assert.Equal("2 passed, 0 failed", Lines(stdout)[^1]);
    }

    [Fact]
    public void ALineThatDoesNotParseIsReportedBeforeAnythingRunsAndExitsWithTwo()
    {
        var good = Scenario("good.scn", "expect scene Untitled\n");
        var bad = Scenario("bad.scn", "# fine\nclick\nexpect scene Untitled\nexpect pref A 1,5\n");
        var data = Path.Combine(_folder, "data");

        // The good file comes first: if files were parsed only when their turn came, it would have
        // run and created the data folder.
        var (exit, stdout, _) = RunHeadless("--script", good, "--script", bad, "--data-dir", data);

        Assert.Equal(2, exit);
        Assert.Equal([$"{bad}:2: expected a target at the end of the line", $"{bad}:4: '1,5' is not a number (decimal, '.' as the point, an optional leading '-')"], Lines(stdout));
        Assert.False(Directory.Exists(data), "a game ran although a scenario did not parse");
    }

    [Fact]
    public void FailedExpectsAreReportedTheRunGoesOnAndExitsWithOne()
    {
        var file = Scenario("fail.scn", "expect text Slider/Value \"1\"\nclick Nothing\nexpect scene Untitled\nwithin 1s expect quit\n");
        var second = Scenario("pass.scn", "expect scene Untitled\n");

        var (exit, stdout, _) = RunHeadless("--demo", "--script", file, "--script", second);

        Assert.Equal(1, exit);
        Assert.Equal(
            [
                $"{file}:1: expected Slider/Value to show \"1\", found \"62\"",
                $"{file}:2: cannot click Nothing: no such node",
                $"{file}: 0 passed, 3 failed",
                $"{second}: 1 passed, 0 failed",
                "1 passed, 3 failed",
            ],
            Lines(stdout));
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    [Fact]
    public void WithADataFolderEveryScenarioAndRestartUsesItAndTheLogShowsEachStart()
    {
        var data = Path.Combine(_folder, "data");
        // The first script sets the value and reads it back after a restart; the second reads it
        // in a later game, so the folder must not be emptied between scenarios.
        var first = Scenario("a.scn", "set pref Runs 1\nrestart\nexpect pref Runs 1\n");
        var second = Scenario("b.scn", "expect pref Runs 1\nexpect log \"data folder " + data + "\"\n");

        var (exit, stdout, _) = RunHeadless("--script", first, "--script", second, "--data-dir", data);

        Assert.True(exit == 0, stdout);
        Assert.Equal("3 passed, 0 failed", Lines(stdout)[^1]);
        // Three starts on one folder: the latest log and the one before it are kept.
        Assert.Contains("closed after", File.ReadAllText(Path.Combine(data, "ChengyuQuiz.log.prev")), StringComparison.Ordinal);
    }

    [XvfbFact]
    public void InAWindowAScreenshotIsWrittenAndARestartOpensTheGameAgain()
    {
        // The test does not create the shots folder, so the launcher has to.
        var shot = Path.Combine(_folder, "shots", "slider.png");
        // A fresh demo scene shows 62, as the report of the failed expects has it, so 50 is the
        // value the click set and the restart kept.
        var file = Scenario("window.scn", $"click Slider\nrestart\nexpect text Slider/Value \"50\"\nscreenshot \"{shot}\"\nexpect log \"screenshot {shot} written\"\n");

        var (exit, stdout, stderr) = Launcher.RunProgram(Launcher.LauncherPath, underXvfb: true, new Dictionary<string, string?> { ["TMPDIR"] = Temp }, "--demo", "--script", file);

        Assert.True(exit == 0, stdout + stderr);
        Assert.Equal("2 passed, 0 failed", Lines(stdout)[^1]);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Temp has to exist before the launcher starts, since TMPDIR points to it and the tests list
    /// it afterwards.
    /// </summary>
    private (int ExitCode, string Stdout, string Stderr) RunHeadless(params string[] args)
    {
        Directory.CreateDirectory(Temp);
        return Launcher.RunProgram(Launcher.LauncherPath, underXvfb: false, new Dictionary<string, string?> { ["TMPDIR"] = Temp }, ["--headless", .. args]);
    }

    private string Scenario(string name, string text)
    {
        Directory.CreateDirectory(Temp);
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Dropping empty pieces makes [^1] the last real line and not the nothing after the final line
    /// break.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
