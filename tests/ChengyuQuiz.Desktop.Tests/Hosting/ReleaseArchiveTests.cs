using System.Diagnostics;
using ChengyuQuiz.Desktop.Tests.Support;
using StbImageSharp;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

/// <summary>The player's download: the linux-x64 archive of tools/release.sh, unpacked and run where nothing else is.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseArchiveTests : IDisposable
{
    private const string Version = "0.0.1-test";
    private readonly string _work = Directory.CreateTempSubdirectory("chengyuquiz-release-test.").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [ReleaseFact]
    public void TheUnpackedArchiveRunsOnAnEmptyDataFolderAndWritesNowhereElse()
    {
        var (exit, output) = Run("bash", [Path.Combine(Launcher.RepositoryRoot, "tools", "release.sh"), Version, "--out", Path.Combine(_work, "out"), "linux-x64"],
            null, TimeSpan.FromMinutes(6));
        Assert.True(exit == 0, output);
        var archive = Path.Combine(_work, "out", $"ChengyuQuiz-{Version}-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), output);

        var unpacked = Path.Combine(_work, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Run("tar", ["-xzf", archive, "-C", unpacked], null, TimeSpan.FromMinutes(1)).ExitCode);
        var folder = Path.Combine(unpacked, $"ChengyuQuiz-{Version}-linux-x64");
        foreach (var shipped in new[] { "ChengyuQuiz", "READ-ME.txt", "ChengyuQuiz.desktop", "chengyuquiz.png", "install-desktop-entry.sh", "uninstall-desktop-entry.sh", "LICENSES/fonts-OFL.txt", "assets/resources/Icon/app_icon.png" })
            Assert.True(File.Exists(Path.Combine(folder, shipped)), shipped + " is missing from the archive");
        Assert.Contains("Icon=chengyuquiz", File.ReadAllText(Path.Combine(folder, "ChengyuQuiz.desktop")), StringComparison.Ordinal);
        // The publish started the game once on a virtual display for its list of compiled methods, a first start's head start.
        if (Launcher.HasXvfb || Launcher.OnCi)
            Assert.True(new FileInfo(Path.Combine(folder, "startup.jitprofile")) is { Exists: true, Length: > 1000 }, "no start-up profile beside the program\n" + output);
        DesktopEntryScriptsAddAndTakeAwayTheMenuEntry(folder);

        // A home of its own: whatever the game or its runtime writes outside the data folder shows up here.
        var home = Path.Combine(_work, "home");
        var temp = Path.Combine(home, "tmp");
        Directory.CreateDirectory(temp);
        var data = Path.Combine(home, "data");
        var before = Snapshot(folder);
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["TMPDIR"] = temp,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            ["DOTNET_ROOT"] = null,
        };
        var (gameExit, gameOutput) = Run(Path.Combine(folder, "ChengyuQuiz"), ["--headless", "--frames", "30", "--data-dir", data], environment, TimeSpan.FromMinutes(1));

        Assert.True(gameExit == 0, gameOutput);
        var log = File.ReadAllText(Path.Combine(data, "ChengyuQuiz.log"));
        Assert.Contains($"ChengyuQuiz {Version}+", log, StringComparison.Ordinal);
        Assert.Contains("started: data folder " + data, log, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(folder));
        Assert.Equal([data, temp], Directory.GetFileSystemEntries(home).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    [XvfbFact]
    public void TheWindowCarriesTheAppIcon()
    {
        var png = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(Launcher.LauncherPath)!, "assets", "resources", "Icon", "app_icon.png")), ColorComponents.RedGreenBlueAlpha);
        // _NET_WM_ICON is width, height, then one ARGB number a pixel, as xprop prints it.
        var d = png.Data;
        var pixels = Enumerable.Range(0, png.Width * png.Height)
            .Select(i => ((uint)d[4 * i + 3] << 24) | ((uint)d[4 * i] << 16) | ((uint)d[4 * i + 1] << 8) | d[4 * i + 2]);
        var expected = "_NET_WM_ICON = " + string.Join(", ", new[] { (uint)png.Width, (uint)png.Height }.Concat(pixels));
        File.WriteAllText(Path.Combine(_work, "expected.txt"), expected + "\n");

        // MonoGame puts its own icon up with the window; ours follows the first frame, so wait for it, then print the last read.
        var script = Path.Combine(_work, "icon.sh");
        File.WriteAllText(script, """
            "$1" "$2" --frames 900 --data-dir "$3/data" >"$3/game.out" 2>&1 & pid=$!
            for i in $(seq 1 100); do
              w=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | head -1)
              if [[ -n $w ]]; then
                xprop -len 1000000 -id "$w" -notype 32c _NET_WM_ICON >"$3/icon.txt"
                cmp -s "$3/icon.txt" "$3/expected.txt" && break
              fi
              sleep 0.1
            done
            cat "$3/icon.txt"
            kill $pid; wait $pid
            exit 0
            """);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        using var display = VirtualDisplay.Start();
        var (exit, output) = Run("bash", [script, dotnet, Launcher.LauncherPath, _work], Launcher.OnDisplay(display, null), TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, output);

        var line = output.Split('\n').Single(l => l.StartsWith("_NET_WM_ICON", StringComparison.Ordinal));
        Assert.StartsWith($"_NET_WM_ICON = {png.Width}, {png.Height}, ", line, StringComparison.Ordinal);
        // The whole icon, compared only when it differs, so a failure names the size and not 64 K numbers.
        Assert.True(line == expected, $"the window's icon is not the art kit's: {line.Length} characters read, {expected.Length} expected");
    }

    /// <summary>
    /// The archive's install script writes a user-level entry whose Exec and Icon are absolute paths that exist (the
    /// unpacked folder, the icon's copy); the uninstall script takes both away again.
    /// </summary>
    private void DesktopEntryScriptsAddAndTakeAwayTheMenuEntry(string folder)
    {
        var data = Path.Combine(_work, "xdg-data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data };
        var install = Run("bash", [Path.Combine(folder, "install-desktop-entry.sh")], environment, TimeSpan.FromMinutes(1));
        Assert.True(install.ExitCode == 0, install.Output);
        var entryPath = Path.Combine(data, "applications", "chengyuquiz.desktop");
        var entry = File.ReadAllLines(entryPath);
        var exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        var icon = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.Equal(Path.Combine(folder, "ChengyuQuiz"), exec);
        Assert.True(Path.IsPathRooted(icon) && File.Exists(icon), "the entry's icon is not an existing absolute path: " + icon);

        var uninstall = Run("bash", [Path.Combine(folder, "uninstall-desktop-entry.sh")], environment, TimeSpan.FromMinutes(1));
        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        Assert.False(File.Exists(entryPath));
        Assert.False(File.Exists(icon));
    }

    private static string[] Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(folder, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}")
            .Order(StringComparer.Ordinal)];

    private static (int ExitCode, string Output) Run(string fileName, string[] args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not finish within {timeout}");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// The release test: skipped, with the reason, where the self-contained runtime for linux-x64 cannot be restored
/// (no NuGet source serves it). It needs no display.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> _skipReason = new(FindSkipReason);

    public ReleaseFactAttribute()
    {
        if (_skipReason.Value is { } reason)
            Skip = reason;
    }

    private static string? FindSkipReason()
    {
        if (OperatingSystem.IsWindows())
            return "the release script is bash and its test unpacks the Linux archive";
        var probe = Directory.CreateTempSubdirectory("chengyuquiz-runtime-probe.");
        try
        {
            File.WriteAllText(Path.Combine(probe.FullName, "Probe.csproj"), """
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup><TargetFramework>net10.0</TargetFramework><RuntimeIdentifier>linux-x64</RuntimeIdentifier><SelfContained>true</SelfContained></PropertyGroup>
                </Project>
                """);
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = probe.FullName };
            psi.ArgumentList.Add("restore");
            using var process = Process.Start(psi)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                return "restoring the linux-x64 runtime packs took over 3 minutes";
            }

            return process.ExitCode == 0 ? null : "the linux-x64 runtime packs do not restore from the configured NuGet sources: " + output.Result.Trim();
        }
        finally
        {
            probe.Delete(recursive: true);
        }
    }
}
