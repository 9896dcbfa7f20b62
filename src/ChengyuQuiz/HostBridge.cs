using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>Hands the host's services to the game: its services and the hooks through which it quits, opens addresses and reads the screen.</summary>
public static class HostBridge
{
    public static void Connect(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        GameServices.Preferences = services.Preferences;
        GameServices.Audio = services.Audio;
        GameServices.Clock = services.Clock;
        GameServices.WritableFolder = services.WritableFolder;
        ServiceHooks.QuitApplication = services.Quit;
        ServiceHooks.OpenUrl = services.OpenUrl;
        ServiceHooks.CaptureScreenPng = services.CaptureFramePng;
    }
}
