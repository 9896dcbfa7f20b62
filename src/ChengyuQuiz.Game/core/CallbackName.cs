namespace ChengyuQuiz.Game;

/// <summary>The printed form of a callback in log lines: "Type.Method".</summary>
internal static class CallbackName
{
    public static string Of(Delegate callback) =>
        callback.Method.DeclaringType is { } type ? $"{type.Name}.{callback.Method.Name}" : callback.Method.Name;
}
