using ChengyuQuiz.Engine.Loop;

namespace ChengyuQuiz.Game;

/// <summary>
/// Base of the plain-object managers: one instance per type, made on first use and kept for the whole run,
/// across scene switches.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static T? s_instance;

    // A run has one loop; a new loop is a new run, whose first access makes a fresh instance.
    static Singleton() => EngineLoop.Created += static _ => s_instance = null;

    public static T instance => s_instance ??= new T();
}
