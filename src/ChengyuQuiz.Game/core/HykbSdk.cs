using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>The game store's account SDK, as far as the game calls it.</summary>
public interface IHykbSdk
{
    /// <summary>Starts the SDK; it answers later on the listener, and start-up does not wait for it.</summary>
    void Init(string gameId, int screenOrientation, IHykbInitListener listener);
}

/// <summary>The SDK's answer to <see cref="IHykbSdk.Init"/>.</summary>
public interface IHykbInitListener
{
    void OnSucceed();

    void OnFailed(int code, string message);
}

/// <summary>The store SDK the game talks to; the launcher puts the platform's one here.</summary>
public static class HykbSdk
{
    public static IHykbSdk Current { get; set; } = new LoggingHykbSdk();
}

/// <summary>A store SDK that only logs the calls it gets and never answers.</summary>
public sealed class LoggingHykbSdk : IHykbSdk
{
    public void Init(string gameId, int screenOrientation, IHykbInitListener listener) =>
        Log.Info($"HykbSdk.Init: game {gameId}, orientation {screenOrientation}");
}
