using System.Numerics;
using ChengyuQuiz.Desktop.Input;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Loop;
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
    private readonly EngineLoop _loop;
    private readonly Action<DesktopGraphics>? _onLoad;
    private readonly UiContext _ui;
    private UiRenderer? _renderer;
    private int _pressedPointer = -1;

    /// <param name="onLoad">Runs when the content loads (the window: in the frame after the first): builds the scenes.</param>
    public EngineContent(EngineLoop loop, PreferenceStore? preferences = null, Action<DesktopGraphics>? onLoad = null)
    {
        _loop = loop;
        Preferences = preferences;
        _onLoad = onLoad;
        _ui = UiContext.For(loop);
    }

    /// <summary>Written after every frame; may be set until the content loads.</summary>
    public PreferenceStore? Preferences { get; set; }

    /// <summary>Asked before every frame; while it is set, device input is ignored (the driver owns the pointer).</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Called once when the driver ends the run; later frames are skipped until the window closes.</summary>
    public Action? DriverEnded { get; set; }

    /// <summary>The driver has ended the run.</summary>
    public bool DriverFinished { get; private set; }

    private EventSystem Events => _ui.EventSystem;

    public void Load(DesktopGraphics graphics, DesktopInput input)
    {
        _ui.TextLayout = graphics.TextLayout;
        _renderer = new UiRenderer(graphics.Batch, graphics.Viewport, graphics.Textures, graphics.TextLayout);
        // Unused assets released by the game free their GPU copies too.
        _loop.Scenes.AddAssetReleaser(graphics.Textures);
        input.Pointer = this;
        input.Text = this;
        input.KeyPressed = KeyPressed;
        _onLoad?.Invoke(graphics);
    }

    public void Update(float deltaSeconds)
    {
        if (Driver is { } driver && (DriverFinished || !driver.BeforeFrame()))
        {
            if (!DriverFinished)
            {
                DriverFinished = true;
                DriverEnded?.Invoke();
            }

            return;
        }

        _loop.RunFrame(deltaSeconds);
        Preferences?.FlushInBackground();
    }

    public bool TakeRedrawRequest() => _loop.TakeRedrawRequest();

    public void PrepareDraw(DesktopGraphics graphics) => _renderer?.Prepare(_loop);

    public void Draw(DesktopGraphics graphics) => _renderer?.Draw(_loop);

    public void PointerDown(int pointerId, Vector2 canvasPoint)
    {
        if (_pressedPointer >= 0 || Driver is not null)
            return;
        _pressedPointer = pointerId;
        Events.QueuePointerDown(canvasPoint);
    }

    public void PointerMove(int pointerId, Vector2 canvasPoint)
    {
        // The mouse hovers while nothing is pressed; otherwise only the pressing pointer moves.
        if (Driver is null && pointerId == (_pressedPointer >= 0 ? _pressedPointer : 0))
            Events.QueuePointerMove(canvasPoint);
    }

    public void PointerUp(int pointerId, Vector2 canvasPoint)
    {
        if (pointerId != _pressedPointer || Driver is not null)
            return;
        _pressedPointer = -1;
        Events.QueuePointerUp(canvasPoint);
    }

    public void Scroll(Vector2 canvasPoint, Vector2 notches)
    {
        if (Driver is null)
            Events.QueueScroll(canvasPoint, notches);
    }

    public void Character(char character)
    {
        if (Driver is null)
            _ui.TextInput.QueueChar(character);
    }

    public void Backspace()
    {
        if (Driver is null)
        {
            _ui.TextInput.QueueBackspace();
            _ui.Keys.QueuePress(Key.Backspace);
        }
    }

    public void Submit()
    {
        if (Driver is null)
        {
            _ui.TextInput.QueueSubmit();
            _ui.Keys.QueuePress(Key.Enter);
        }
    }

    /// <summary>A key other than the text keys: for the game's key listeners only.</summary>
    public void KeyPressed(Key key)
    {
        if (Driver is null)
            _ui.Keys.QueuePress(key);
    }

    public void Escape()
    {
        if (Driver is null)
            _ui.Keys.QueuePress(Key.Escape);
    }
}
