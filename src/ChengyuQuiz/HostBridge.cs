using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;
using Tindra.SDKInterface;

namespace ChengyuQuiz;

/// <summary>Hands the host's services to the game: its services, the hooks through which it quits, opens addresses, reads the screen and fills the clipboard, and the desktop store and native SDK layers.</summary>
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
        ServiceHooks.SetClipboardText = services.SetClipboardText;

        // The game's own desktop stand-ins for the store SDK and the native SDK layer of a phone.
        HykbSdk.Current = new DesktopHykbSdk();
        NativeRuntime.Current = new DesktopNativeRuntime();

        // House adverts from the game's own content behind the advert hooks.
        HouseAds.Install();
    }
}
