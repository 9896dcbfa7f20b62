using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Engine.Input;

/// <summary>The keys the game reacts to besides typed text.</summary>
public enum Key
{
    Enter,
    Backspace,

    /// <summary>The back key: Escape on a keyboard.</summary>
    Escape,
}

/// <summary>
/// Key presses from the host, handled in the next frame's input phase after the typed text. A press is seen for
/// the whole of the frame that handled it (<see cref="WasPressed"/>) and raises <see cref="Pressed"/> once.
/// </summary>
public sealed class KeyInput
{
    private readonly Queue<Key> _queue = new(4);
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Raised in the input phase for each handled press; a failing handler is logged.</summary>
    public event Action<Key>? Pressed;

    public void QueuePress(Key key) => _queue.Enqueue(key);

    /// <summary>True during the frame whose input phase handled a press of <paramref name="key"/>.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    internal void Flush()
    {
        Array.Clear(_pressed);
        while (_queue.Count > 0)
        {
            var key = _queue.Dequeue();
            _pressed[(int)key] = true;
            Raise(key);
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing key handler is logged; the other handlers and the frame go on.")]
    private void Raise(Key key)
    {
        if (Pressed is not { } pressed)
        {
            return;
        }

        foreach (var handler in pressed.GetInvocationList())
        {
            try
            {
                ((Action<Key>)handler)(key);
            }
            catch (Exception exception)
            {
                Log.Error($"A handler of the {key} key failed", exception);
            }
        }
    }
}
