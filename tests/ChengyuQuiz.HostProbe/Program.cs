using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;
using ChengyuQuiz.Game;
using Tindra;

namespace ChengyuQuiz.HostProbe;

/// <summary>
/// The launcher's host and bridge with a script the host tests read back: on frame 5 it writes a preference,
/// captures the screen the way the game does, prints the device profile and quits the way the game does.
/// </summary>
internal static class Program
{
    public const int kQuitFrame = 5;

    private static int Main(string[] args)
    {
        if (DesktopOptions.Parse(args).Options is not { } options)
        {
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopOptionsParseResult.UsageExitCode;
        }

        // CHENGYUQUIZ_PROBE=gray shows the grey-material scene instead of the script.
        if (Environment.GetEnvironmentVariable("CHENGYUQUIZ_PROBE") == "gray")
        {
            return DesktopHost.Run(options, GameInfo.Name, "ChengyuQuiz probe", services =>
            {
                HostBridge.Connect(services);
                GrayScene.Build(services.Loop);
            });
        }

        return DesktopHost.Run(options, GameInfo.Name, "ChengyuQuiz probe", services =>
        {
            HostBridge.Connect(services);
            DemoScene.Build(services.Loop);
            new UiNode("Probe").AddComponent<ProbeScript>().shots = Path.Combine(services.WritableFolder, "shots");
        });
    }

    private sealed class ProbeScript : Component
    {
        public string shots = "";

        protected override void Tick()
        {
            if (Time.FrameCount != kQuitFrame)
                return;
            GameServices.Preferences.SetInt("ProbeFrame", Time.FrameCount);
            Console.Out.WriteLine("capture " + (Utility.CaptureShotScreen(shots) ?? "none"));
            Console.Out.Write(UPlatform.GetDeviceBasicInfo());
            Console.Out.WriteLine("rank " + UPlatform.GetDeviceRank());
            ServiceHooks.QuitApplication();
        }
    }
}
