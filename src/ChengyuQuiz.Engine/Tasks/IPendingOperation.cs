namespace ChengyuQuiz.Engine.Tasks;

/// <summary>
/// A platform operation that completes on some later frame (an HTTP exchange, an asynchronous load).
/// A frame task can wait on it; the frame loop polls <see cref="IsDone"/> once per frame.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
