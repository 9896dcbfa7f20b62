using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// The data handed to every pointer callback. Positions are canvas points (design units, origin at the centre,
/// y up), which are also world x and y of root-level UI. One object per pointer is reused from event to event:
/// copy what you need to keep. Handlers read it; only the event system writes the pointer, press and drag state
/// (a potential-drag handler may turn <see cref="UseDragThreshold"/> off).
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>What the press went down on.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The node under the pointer that received the last enter.</summary>
    public UiNode? PointerEnter { get; internal set; }

    /// <summary>The node that took the press (received down, and will receive up and maybe click).</summary>
    public UiNode? PointerPress { get; internal set; }

    /// <summary>The node that takes drag events for the current press, if any.</summary>
    public UiNode? PointerDrag { get; internal set; }

    /// <summary>True from begin-drag until the release.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press can no longer become a click (its drag went to another node).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Set by a potential drag handler that wants drags to start only past the threshold (the default).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public PointerButton Button { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Wheel movement; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PointerPress?.Name}, drag {PointerDrag?.Name}, dragging {Dragging}, hit {PointerCurrentRaycast.Node?.Name}";
}
