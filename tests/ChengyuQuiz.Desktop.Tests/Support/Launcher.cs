using System.Diagnostics;

namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>Runs the built launcher, or the host probe, (same configuration as these tests) as a child process.</summary>
internal static class Launcher
{
    public static string LauncherPath => BuiltProgram(Path.Combine("src", "ChengyuQuiz"), "ChengyuQuiz.dll");

    /// <summary>tests/ChengyuQuiz.HostProbe: the launcher's host and bridge with a script that captures, profiles and quits.</summary>
    public static string ProbePath => BuiltProgram(Path.Combine("tests", "ChengyuQuiz.HostProbe"), "ChengyuQuiz.HostProbe.dll");

    /// <summary>The checkout these tests were built from.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "ChengyuQuiz.slnx")))
                root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    private static string BuiltProgram(string project, string assembly)
    {
        // .../tests/ChengyuQuiz.Desktop.Tests/bin/<Configuration>/<tfm>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var configuration = baseDir.Parent!.Name;
        return Path.Combine(RepositoryRoot, project, "bin", configuration, tfm, assembly);
    }

    public static bool HasXvfb => VirtualDisplay.IsInstalled;

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static (int ExitCode, string Stdout, string Stderr) Run(bool underXvfb, params string[] args) =>
        RunProgram(LauncherPath, underXvfb, null, args);

    /// <param name="environment">Variables to set, or with a null value to remove, for the child.</param>
    public static (int ExitCode, string Stdout, string Stderr) RunProgram(string program, bool underXvfb,
        IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        underXvfb ? RunUnderXvfb([DotnetHost, program, .. args], environment) : RunProcess(DotnetHost, [program, .. args], environment);

    /// <summary>A bash script on a virtual display, given the dotnet host and the launcher before its own arguments.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunScriptUnderXvfb(string script, params string[] args) =>
        RunUnderXvfb(["bash", script, DotnetHost, LauncherPath, .. args], null);

    private static (int ExitCode, string Stdout, string Stderr) RunUnderXvfb(string[] command, IReadOnlyDictionary<string, string?>? environment)
    {
        using var display = VirtualDisplay.Start();
        return RunProcess(command[0], command[1..], OnDisplay(display, environment));
    }

    /// <summary>The child's variables with DISPLAY on the given server (which asks no X authority).</summary>
    public static Dictionary<string, string?> OnDisplay(VirtualDisplay display, IReadOnlyDictionary<string, string?>? environment) =>
        new(environment ?? new Dictionary<string, string?>())
        {
            ["DISPLAY"] = display.Name,
            ["XAUTHORITY"] = null,
        };

    /// <summary>Starts the launcher headless without waiting for it; the caller ends it. Its output goes to <paramref name="output"/>.</summary>
    public static Process StartHeadless(System.Collections.Concurrent.ConcurrentQueue<string> output, params string[] args)
    {
        var process = Process.Start(Info(DotnetHost, [LauncherPath, "--headless", .. args], null))!;
        process.OutputDataReceived += (_, line) => output.Enqueue(line.Data ?? "");
        process.ErrorDataReceived += (_, line) => output.Enqueue(line.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static (int ExitCode, string Stdout, string Stderr) RunProcess(string fileName, string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        using var process = Process.Start(Info(fileName, args, environment))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish within 3 minutes");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Info(string fileName, string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        var psi = new ProcessStartInfo
        {
            FileName = fileName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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

        return psi;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
                return Path.Combine(dir, name);
        }

        return null;
    }
}

/// <summary>A test that needs a virtual X display: skipped only off CI on a machine without Xvfb; on CI it always runs.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Launcher.HasXvfb && !Launcher.OnCi)
            Skip = "Xvfb is not installed (apt-get install xvfb); on CI this test is required";
    }
}

/// <summary>The same as <see cref="XvfbFactAttribute"/> for a table of cases.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!Launcher.HasXvfb && !Launcher.OnCi)
            Skip = "Xvfb is not installed (apt-get install xvfb); on CI this test is required";
    }
}

/// <summary>A test that drives a window on a virtual X display with xdotool: skipped off CI when either tool is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if ((!Launcher.HasXvfb || !Launcher.HasXdotool) && !Launcher.OnCi)
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool); on CI this test is required";
    }
}
