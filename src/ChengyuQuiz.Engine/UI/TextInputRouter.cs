using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// Sends typed characters, backspace and enter from the host to the focused <see cref="InputField"/>. The host
/// queues them; they are handled in the next frame's input phase, after the pointer events.
/// </summary>
public sealed class TextInputRouter
{
    private readonly Queue<char> _queue = new(16);

    public InputField? Focused { get; private set; }

    /// <summary>Queues a character as a text-input event gives it: '\b' is backspace, '\r' or '\n' is enter,
    /// other control characters are dropped.</summary>
    public void QueueChar(char c) => _queue.Enqueue(c);

    public void QueueText(string text)
    {
        foreach (var c in text ?? string.Empty)
        {
            _queue.Enqueue(c);
        }
    }

    public void QueueBackspace() => _queue.Enqueue('\b');

    public void QueueSubmit() => _queue.Enqueue('\n');

    public void Focus(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (Focused == field)
        {
            return;
        }

        Unfocus();
        Focused = field;
    }

    /// <summary>Ends editing in the focused field (its end-edit callback runs).</summary>
    public void Unfocus()
    {
        var field = Focused;
        if (field == null)
        {
            return;
        }

        Focused = null;
        field.NotifyUnfocused();
    }

    /// <summary>A press elsewhere than on the focused field ends its editing.</summary>
    internal void UnfocusUnless(UiNode? pressed)
    {
        if (Focused == null)
        {
            return;
        }

        for (var node = pressed; node != null; node = node.Parent)
        {
            if (node == Focused.Node)
            {
                return;
            }
        }

        Unfocus();
    }

    internal void Flush()
    {
        if (Focused != null && !Focused.IsActiveAndEnabled)
        {
            Unfocus();
        }

        while (_queue.Count > 0)
        {
            var c = _queue.Dequeue();
            var field = Focused;
            if (field == null)
            {
                continue;
            }

            switch (c)
            {
                case '\b':
                    field.Backspace();
                    break;
                case '\r' or '\n':
                    Unfocus();
                    break;
                default:
                    if (!char.IsControl(c))
                    {
                        field.Append(c);
                    }

                    break;
            }
        }
    }
}
