using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// Sends typed characters, backspace and enter from the host to the focused <see cref="InputField"/>. The host
/// queues them; they are handled in the next frame's input phase, after the pointer events.
/// </summary>
public sealed class TextInputRouter
{
    private readonly Queue<char> m_queue = new(16);

    public InputField? focused { get; private set; }

    /// <summary>Queues a character as a text-input event gives it: '\b' is backspace, '\r' or '\n' is enter,
    /// other control characters are dropped.</summary>
    public void QueueChar(char c) => m_queue.Enqueue(c);

    public void QueueText(string text)
    {
        foreach (var c in text ?? string.Empty)
        {
            m_queue.Enqueue(c);
        }
    }

    public void QueueBackspace() => m_queue.Enqueue('\b');

    public void QueueSubmit() => m_queue.Enqueue('\n');

    public void Focus(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (focused == field)
        {
            return;
        }

        Unfocus();
        focused = field;
        field.NotifyFocused();
    }

    /// <summary>Ends editing in the focused field (its end-edit callback runs).</summary>
    public void Unfocus()
    {
        var field = focused;
        if (field == null)
        {
            return;
        }

        focused = null;
        field.NotifyUnfocused();
    }

    /// <summary>A press elsewhere than on the focused field ends its editing.</summary>
    internal void UnfocusUnless(UiNode? pressed)
    {
        if (focused == null)
        {
            return;
        }

        for (var node = pressed; node != null; node = node.Parent)
        {
            if (node == focused.Node)
            {
                return;
            }
        }

        Unfocus();
    }

    internal void Flush()
    {
        if (focused != null && !focused.IsActiveAndEnabled)
        {
            Unfocus();
        }

        while (m_queue.Count > 0)
        {
            var c = m_queue.Dequeue();
            var field = focused;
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
