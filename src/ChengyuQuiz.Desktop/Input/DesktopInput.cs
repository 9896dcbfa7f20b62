using ChengyuQuiz.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace ChengyuQuiz.Desktop.Input;

/// <summary>Polls mouse and touch once a frame and forwards changes to the pointer sink in canvas points.</summary>
public sealed class DesktopInput
{
    private readonly CanvasViewport m_viewport;
    private ButtonState m_lastButton = ButtonState.Released;
    private Point m_lastMouse = new(int.MinValue, int.MinValue);

    public DesktopInput(CanvasViewport viewport)
    {
        m_viewport = viewport;
    }

    public IPointerSink? Pointer { get; set; }

    public ITextInputSink? Text { get; set; }

    public void Poll(bool windowActive)
    {
        if (Pointer is not { } sink)
            return;

        var mouse = Mouse.GetState();
        var button = windowActive ? mouse.LeftButton : ButtonState.Released;
        var point = m_viewport.WindowToCanvasPoint(new NVector2(mouse.X, mouse.Y));
        if (button == ButtonState.Pressed && m_lastButton == ButtonState.Released)
            sink.PointerDown(0, point);
        else if (button == ButtonState.Released && m_lastButton == ButtonState.Pressed)
            sink.PointerUp(0, point);
        else if (mouse.Position != m_lastMouse)
            sink.PointerMove(0, point);
        m_lastButton = button;
        m_lastMouse = mouse.Position;

        if (!TouchPanel.GetCapabilities().IsConnected)
            return;
        TouchPanel.DisplayWidth = m_viewport.WindowWidth;
        TouchPanel.DisplayHeight = m_viewport.WindowHeight;
        foreach (var touch in TouchPanel.GetState())
        {
            var at = m_viewport.WindowToCanvasPoint(new NVector2(touch.Position.X, touch.Position.Y));
            var id = touch.Id + 1;
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    sink.PointerDown(id, at);
                    break;
                case TouchLocationState.Moved:
                    sink.PointerMove(id, at);
                    break;
                case TouchLocationState.Released:
                case TouchLocationState.Invalid:
                    sink.PointerUp(id, at);
                    break;
            }
        }
    }

    /// <summary>Window text event: printable characters go on as text, control characters become editing keys.</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (Text is not { } sink)
            return;
        var c = e.Character;
        if (c == '\b')
            sink.EditKey(TextEditKey.Backspace);
        else if (c is '\r' or '\n')
            sink.EditKey(TextEditKey.Enter);
        else if (c == (char)27)
            sink.EditKey(TextEditKey.Escape);
        else if (c == (char)127)
            sink.EditKey(TextEditKey.Delete);
        else if (!char.IsControl(c))
            sink.TextInput(c);
    }

    /// <summary>Window key event for the editing keys that produce no character (Delete arrives as text 127).</summary>
    public void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (Text is not { } sink)
            return;
        switch (e.Key)
        {
            case Keys.Left:
                sink.EditKey(TextEditKey.Left);
                break;
            case Keys.Right:
                sink.EditKey(TextEditKey.Right);
                break;
            case Keys.Home:
                sink.EditKey(TextEditKey.Home);
                break;
            case Keys.End:
                sink.EditKey(TextEditKey.End);
                break;
        }
    }
}
