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
/// copy what you need to keep.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What the press went down on.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The node under the pointer that received the last enter.</summary>
    public UiNode? PointerEnter { get; set; }

    /// <summary>The node that took the press (received down, and will receive up and maybe click).</summary>
    public UiNode? PointerPress { get; set; }

    /// <summary>The node that takes drag events for the current press, if any.</summary>
    public UiNode? PointerDrag { get; set; }

    /// <summary>True from begin-drag until the release.</summary>
    public bool Dragging { get; set; }

    /// <summary>False once the press can no longer become a click (its drag went to another node).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Set by a potential drag handler that wants drags to start only past the threshold (the default).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public PointerButton Button { get; set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; }

    /// <summary>Wheel movement; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PointerPress?.Name}, drag {PointerDrag?.Name}, dragging {Dragging}, hit {PointerCurrentRaycast.Node?.Name}";
}
