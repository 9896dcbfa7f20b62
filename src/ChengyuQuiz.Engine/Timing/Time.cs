using ChengyuQuiz.Engine.Loop;

namespace ChengyuQuiz.Engine.Timing;

/// <summary>
/// Static view of the current engine loop's <see cref="GameTime"/>, for game code. The names follow the usual
/// game-engine vocabulary. Outside any loop it reads zeros (and writes are ignored).
/// </summary>
public static class Time
{
    public static float ScaledTime => Current?.Time ?? 0f;

    public static float DeltaTime => Current?.DeltaTime ?? 0f;

    public static float UnscaledDeltaTime => Current?.UnscaledDeltaTime ?? 0f;

    public static float UnscaledTime => Current?.UnscaledTime ?? 0f;

    public static float RealtimeSinceStartup => Current?.RealtimeSinceStartup ?? 0f;

    public static int FrameCount => Current?.FrameCount ?? 0;

    public static float TimeScale
    {
        get => Current?.TimeScale ?? 1f;
        set
        {
            if (Current != null)
            {
                Current.TimeScale = value;
            }
        }
    }

    public static float FixedDeltaTime
    {
        get => Current?.FixedDeltaTime ?? EngineLoopSettings.DefaultFixedDeltaTime;
        set
        {
            if (Current != null)
            {
                Current.FixedDeltaTime = value;
            }
        }
    }

    private static GameTime? Current => EngineLoop.Current?.Time;
}
