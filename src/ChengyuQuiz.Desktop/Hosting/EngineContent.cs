using System.Numerics;
using ChengyuQuiz.Desktop.Input;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// The engine's scene tree in the window: a fixed step runs one engine frame and then writes the preferences,
/// drawing walks the tree, pointer input goes to the event system and typed text to the focused field.
/// One pointer at a time drives the event system: the first one pressed owns it until it is released.
/// </summary>
public sealed class EngineContent : IDesktopContent, IPointerSink, ITextInputSink
{
    private readonly EngineLoop m_loop;
    private readonly PreferenceStore? m_preferences;
    private readonly Action<DesktopGraphics>? m_onLoad;
    private readonly UiContext m_ui;
    private UiRenderer? m_renderer;
    private int m_pressedPointer = -1;

    /// <param name="onLoad">Runs once the device exists, before the first frame: builds the scenes.</param>
    public EngineContent(EngineLoop loop, PreferenceStore? preferences = null, Action<DesktopGraphics>? onLoad = null)
    {
        m_loop = loop;
        m_preferences = preferences;
        m_onLoad = onLoad;
        m_ui = UiContext.For(loop);
    }

    /// <summary>A silent backend keeps its sources' time on the frames run here.</summary>
    public SilentAudioBackend? SilentAudio { get; set; }

    private EventSystem Events => m_ui.EventSystem;

    public void Load(DesktopGraphics graphics, DesktopInput input)
    {
        m_ui.TextLayout = graphics.TextLayout;
        m_renderer = new UiRenderer(graphics.Batch, graphics.Viewport, graphics.Textures, graphics.TextLayout);
        input.Pointer = this;
        input.Text = this;
        m_onLoad?.Invoke(graphics);
    }

    public void Update(float deltaSeconds)
    {
        m_loop.RunFrame(deltaSeconds);
        SilentAudio?.Advance(deltaSeconds);
        m_preferences?.Flush();
    }

    public void Draw(DesktopGraphics graphics) => m_renderer?.Draw(m_loop);

    public void PointerDown(int pointerId, Vector2 canvasPoint)
    {
        if (m_pressedPointer >= 0)
            return;
        m_pressedPointer = pointerId;
        Events.QueuePointerDown(canvasPoint);
    }

    public void PointerMove(int pointerId, Vector2 canvasPoint)
    {
        // The mouse hovers while nothing is pressed; otherwise only the pressing pointer moves.
        if (pointerId == (m_pressedPointer >= 0 ? m_pressedPointer : 0))
            Events.QueuePointerMove(canvasPoint);
    }

    public void PointerUp(int pointerId, Vector2 canvasPoint)
    {
        if (pointerId != m_pressedPointer)
            return;
        m_pressedPointer = -1;
        Events.QueuePointerUp(canvasPoint);
    }

    public void Scroll(Vector2 canvasPoint, Vector2 notches) => Events.QueueScroll(canvasPoint, notches);

    public void Character(char character) => m_ui.TextInput.QueueChar(character);

    public void Backspace() => m_ui.TextInput.QueueBackspace();

    public void Submit() => m_ui.TextInput.QueueSubmit();
}
