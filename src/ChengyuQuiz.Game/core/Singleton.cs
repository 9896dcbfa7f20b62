namespace ChengyuQuiz.Game;

/// <summary>
/// Base of the plain-object managers: one instance per type, made on first use and kept for the whole run,
/// across scene switches.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static T? s_instance;

    public static T instance => s_instance ??= new T();

    /// <summary>Drops the instance so the next access makes a fresh one; tests only (a run never resets its managers).</summary>
    internal static void ResetForTests() => s_instance = null;
}
