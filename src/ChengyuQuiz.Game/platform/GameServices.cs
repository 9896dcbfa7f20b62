using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Platform.Http;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Platform.Random;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Game;

/// <summary>
/// The platform services the game reaches: filled once by the launcher (desktop) or a test fixture (headless)
/// before the first scene loads. The managers read them here instead of taking them through constructors, because
/// the managers are process-wide singletons made on first use.
/// </summary>
public static class GameServices
{
    private static PreferenceStore? s_preferences;
    private static IHttpTransport? s_http;

    /// <summary>The persistent key-value store; the host flushes it at the end of every frame.</summary>
    public static PreferenceStore Preferences
    {
        get => s_preferences ?? throw new InvalidOperationException("GameServices.Preferences is used before the host set it.");
        set => s_preferences = value;
    }

    /// <summary>The game server's transport; made on first use, so a run that never posts opens no client.</summary>
    public static IHttpTransport Http
    {
        get => s_http ??= new HttpClientTransport();
        set => s_http = value;
    }

    public static IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    public static IClock Clock { get; set; } = SystemClock.Instance;

    public static GameRandom Random { get; set; } = new(0);

    /// <summary>The folder the game may write (preferences, logs, downloaded packs).</summary>
    public static string WritableFolder { get; set; } = Path.Combine(Path.GetTempPath(), "ChengyuQuiz");

    /// <summary>
    /// The online start-up (the launcher's --server or --online): the system configuration first, then the login,
    /// whose account login goes on to the server's. Off: the standalone sequence.
    /// </summary>
    public static bool OnlineStart { get; set; }

    /// <summary>The server base URL that replaces the package description's (--server); null keeps the package's.</summary>
    public static string? ServerUrl { get; set; }

    /// <summary>The read-only folder of the assets shipped with the program (bundles and built-in resources).</summary>
    public static string ShippedAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
