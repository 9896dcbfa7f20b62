using ChengyuQuiz.Desktop.Tests.Support;
using StbImageSharp;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public class LauncherTests
{
    /// <summary>One refused command line of each kind of option: the host's, the launcher's, an unknown word.</summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option 'stray'", "stray")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--gallery needs one of", "--gallery", "nothing")]
    [InlineData("--server needs an http or https address", "--server")]
    [InlineData("--video-seconds needs a whole number", "--video-seconds=0")]
    [InlineData("--server-control needs an http address on this machine", "--server-control", "http://example.org/")]
    public void EveryRefusedCommandLinePrintsItsReasonAndTheWholeUsageAndExitsWithTwo(string reason, params string[] args)
    {
        var (exit, stdout, stderr) = Launcher.Run(underXvfb: false, args);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n');
        Assert.StartsWith("ChengyuQuiz: " + reason, lines[0], StringComparison.Ordinal);
        Assert.Contains(LauncherOptions.Usage, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void TheUsageHasALineForEveryOptionOfTheTableAndTheHelpPrintsIt()
    {
        var (exit, stdout, _) = Launcher.Run(underXvfb: false, "--help");

        Assert.Equal(0, exit);
        var lines = stdout.Split('\n');
        Assert.StartsWith("usage: ChengyuQuiz [options]", lines[0], StringComparison.Ordinal);
        foreach (var option in LauncherOptions.Table)
        {
            var head = "  " + option.Name + (option.ValueName is null ? " " : " " + option.ValueName + " ");
            Assert.Single(lines, line => line.StartsWith(head, StringComparison.Ordinal) && line.Contains(option.Help.Split('\n')[0], StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("--server", "ftp://127.0.0.1/", "--server needs an http or https address")]
    [InlineData("--server", "--headless", "--server needs an http or https address")]
    [InlineData("--server=http://127.0.0.1:9/", "--online", "do not go together")]
    [InlineData("--server-control", "http://example.org/control/", "--server-control needs an http address on this machine")]
    [InlineData("--server-control=https://127.0.0.1:9/", "--headless", "--server-control needs an http address on this machine")]
    [InlineData("--headless", "--server-control", "such as http://127.0.0.1:9000/, not ''")]
    public void ABadServerOptionIsRefusedWithTwo(string first, string second, string reason)
    {
        var (exit, stdout, stderr) = Launcher.Run(underXvfb: false, first, second);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--video-seconds", "0")]
    [InlineData("--video-seconds", "abc")]
    [InlineData("--video-seconds=-20", "--headless")]
    public void AVideoTimeBelowOneSecondOrNotANumberIsRefusedWithTwo(string first, string second)
    {
        var (exit, stdout, stderr) = Launcher.Run(underXvfb: false, first, second);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Contains("--video-seconds needs a whole number of seconds of at least 1,", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsItsFramesWithoutADisplayAndExitsCleanly()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "cq-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, _, stderr) = Launcher.Run(underXvfb: false, "--headless", "--frames", "30", "--data-dir", dataDir);

            Assert.True(exit == 0, stderr);
            var log = File.ReadAllText(Path.Combine(dataDir, "ChengyuQuiz.log"));
            Assert.Contains($"started: data folder {dataDir}, log {Path.Combine(dataDir, "ChengyuQuiz.log")}, renderer none (headless), audio silent", log, StringComparison.Ordinal);
            Assert.Contains("closed after 30 frames, exit code 0", log, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    // The Wayland library would print a line of its own before the window fell back to offscreen.
    [InlineData("wayland-0", "XDG_RUNTIME_DIR is not set")]
    public void WithoutADisplayItSaysSoInOneLineAndExitsWithOne(string? wayland, string why)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "cq-nodisplay-" + Guid.NewGuid().ToString("N"));
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = null, ["XDG_RUNTIME_DIR"] = null };
        try
        {
            var (exit, stdout, stderr) = Launcher.RunProgram(Launcher.LauncherPath, underXvfb: false, noDisplay, "--frames", "5", "--data-dir", dataDir);

            Assert.Equal(1, exit);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("No display", line, StringComparison.Ordinal);
            Assert.Contains(why, line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(dataDir, "ChengyuQuiz.log")), "the last run's log was replaced by one that cannot be seen");
        }
        finally
        {
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenExitsWithOne()
    {
        var folder = Directory.CreateTempSubdirectory("cq-nolog-").FullName;
        try
        {
            var blocker = Path.Combine(folder, "a-file");
            File.WriteAllText(blocker, "");

            var (exit, _, stderr) = Launcher.Run(underXvfb: false, "--headless", "--frames", "5", "--data-dir", folder, "--log", Path.Combine(blocker, "run.log"));

            Assert.Equal(1, exit);
            Assert.Contains("could not be opened", stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void AScreenshotThatCannotBeWrittenExitsWithOne()
    {
        var folder = Directory.CreateTempSubdirectory("cq-noshot-").FullName;
        try
        {
            var blocker = Path.Combine(folder, "a-file");
            File.WriteAllText(blocker, "");

            var (exit, stdout, stderr) = Launcher.Run(underXvfb: true, "--frames", "3", "--data-dir", folder, "--screenshot", Path.Combine(blocker, "shot.png"));

            Assert.True(exit == 1, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.Contains("Screenshot could not be written", stderr, StringComparison.Ordinal);
            Assert.Contains("closed after 3 frames, exit code 1", File.ReadAllText(Path.Combine(folder, "ChengyuQuiz.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The game's window start lists the methods it compiled in its folder, for the next start to compile ahead; the
    /// other starts (a demo, headless) differ from it and keep no list.
    /// </summary>
    [XvfbTheory]
    [InlineData(true)]
    [InlineData(false, "--demo")]
    [InlineData(false, "--headless")]
    public void OnlyTheGamesWindowStartKeepsAStartUpProfile(bool kept, params string[] mode)
    {
        var folder = Directory.CreateTempSubdirectory("cq-profile-").FullName;
        try
        {
            var (exit, stdout, stderr) = Launcher.Run(underXvfb: true, [.. mode, "--frames", "3", "--data-dir", folder]);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            var profile = new FileInfo(Path.Combine(folder, "startup.jitprofile"));
            Assert.Equal(kept, profile.Exists);
            if (kept)
                Assert.True(profile.Length > 1000, $"a profile of {profile.Length} bytes lists next to nothing");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>OpenAL made to try ALSA, which on a machine without a sound card fails loudly inside the library.</summary>
    [XvfbFact]
    public void AFailedSoundDeviceIsOneLogLineAndNoLibraryNoise()
    {
        var folder = Directory.CreateTempSubdirectory("cq-alsa-").FullName;
        try
        {
            var (exit, stdout, stderr) = Launcher.RunProgram(Launcher.LauncherPath, underXvfb: true,
                new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "alsa" }, "--frames", "3", "--data-dir", folder);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("ALSA lib", stderr, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(folder, "ChengyuQuiz.log"));
            // Either the one line and a silent run, or (with a sound card) a device and neither.
            Assert.Equal(log.Contains("No audio device could be opened; playing silently", StringComparison.Ordinal), log.Contains(", audio silent", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The window under Xvfb with Mesa's software OpenGL: 60 frames, then a screenshot of the last one at the
    /// window's size (540 x 960, the canvas at 0.75 with no bars) showing the demo scene.
    /// </summary>
    [XvfbFact]
    public void SixtyFramesUnderXvfbWriteAScreenshotOfTheDemoScene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cq-shot-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "shot.png");
        var log = Path.Combine(folder, "run.log");
        try
        {
            var (exit, stdout, stderr) = Launcher.Run(underXvfb: true, "--demo", "--frames", "60", "--screenshot", shot, "--log", log, "--data-dir", folder);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), $"no screenshot\n{stdout}\n{stderr}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);

            var colours = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4)
                colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
            Assert.True(colours.Count > 100, $"only {colours.Count} colours: the frame is (nearly) uniform");

            // Paper in the corner, red title glyphs in the top band.
            Assert.Equal((0xFF, 0xF6, 0xE5), Pixels(image)[5, 5]);
            Assert.True(CountReddish(image, 0, 30, 540, 60) > 300, "no red title text at the top");
            Assert.True(Pixels(image).Count(40, 100, 160, 160, (r, g, b) => r > 200 && g is > 150 and < 200 && b < 110) > 2000, "no gold coin on the card");
            var logText = File.ReadAllText(log);
            Assert.Contains("Screenshot written", logText, StringComparison.Ordinal);
            Assert.Matches(@"started: data folder .+, renderer OpenGL \d+\.\d+.*, adapter .+, audio .+", logText);
            Assert.Contains("closed after 60 frames, exit code 0", logText, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static int CountReddish(ImageResult image, int x0, int y0, int width, int height) =>
        Pixels(image).Count(x0, y0, width, height, (r, g, b) => r > 150 && g < 120 && b < 120);

    private static RgbaPixels Pixels(ImageResult image) => new(image.Data, image.Width);
}
