using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Input;

/// <summary>
/// Turns the pointer's moves, presses, releases and wheel turns into pointer events on UI nodes. The host queues
/// them at canvas points; they are handled in the next frame's input phase, in order.
/// </summary>
/// <remarks>
/// The events handled in one frame share one draw list, built at the first of them, and the world boxes of its
/// ray-cast targets (measured again only when some node moved in between). A graphic that stops being active or
/// enabled during the frame is skipped; one that appears is hit from the next frame on.
/// The ray-cast hits the topmost graphic under the pointer that is a ray-cast target (see <see cref="UiDrawList"/>
/// for the order). Each event goes to the nearest node up the tree from the hit that handles its kind. A press that
/// moves more than <see cref="DragThreshold"/> becomes a drag of the nearest node that handles drags; when that is
/// not the pressed node (a button inside a scroll area) the pressed node gets its up at once and no click.
/// </remarks>
public sealed partial class EventSystem : IInputSource
{
    public const float DefaultDragThreshold = 10f;

    /// <summary>Two clicks on the same node closer than this (unscaled seconds) count as a double click.</summary>
    public const double MultiClickTime = 0.3;

    private readonly UiContext _context;
    private readonly Queue<PointerInput> _queue = new(16);
    private readonly UiDrawList _drawList = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly HitBoxGrid _hitBoxes = new();
    private int _hitBoxesVersion;
    private bool _frameListBuilt;
    private readonly List<UiNode> _hovered = [];
    private readonly PointerEvent _pointer = new();
    private bool _pressed;
    private UiNode? _lastPress;

    internal EventSystem(UiContext context)
    {
        _context = context;
    }

    /// <summary>The event system of the calling thread's current loop.</summary>
    public static EventSystem Current => UiContext.Current.EventSystem;

    /// <summary>Canvas units a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The pointer's state after the last handled event.</summary>
    public PointerEvent Pointer => _pointer;

    public bool IsPointerPressed => _pressed;

    /// <summary>The nodes the pointer is over (those that received enter and no exit since).</summary>
    public IReadOnlyList<UiNode> HoveredNodes => _hovered;

    public static EventSystem For(EngineLoop loop) => UiContext.For(loop).EventSystem;

    public void QueuePointerMove(Vector2 canvasPoint) => _queue.Enqueue(new PointerInput(PointerInputKind.Move, canvasPoint, PointerButton.Left, default));

    public void QueuePointerDown(Vector2 canvasPoint, PointerButton button = PointerButton.Left) =>
        _queue.Enqueue(new PointerInput(PointerInputKind.Down, canvasPoint, button, default));

    public void QueuePointerUp(Vector2 canvasPoint, PointerButton button = PointerButton.Left) =>
        _queue.Enqueue(new PointerInput(PointerInputKind.Up, canvasPoint, button, default));

    /// <summary>A wheel turn at a point; positive y scrolls up.</summary>
    public void QueueScroll(Vector2 canvasPoint, Vector2 scrollDelta) =>
        _queue.Enqueue(new PointerInput(PointerInputKind.Scroll, canvasPoint, PointerButton.Left, scrollDelta));

    /// <summary>The topmost ray-cast target graphic under a canvas point, on the tree as it is now.</summary>
    public RaycastResult Raycast(Vector2 canvasPoint)
    {
        _frameListBuilt = false;
        return RaycastFrame(canvasPoint);
    }

    /// <summary>Handles the queued pointer input, then the queued text input, then the key presses.</summary>
    public void Poll()
    {
        // The events of a frame share one draw list: built at the first event, not once per event.
        _frameListBuilt = false;
        while (_queue.Count > 0)
        {
            var input = _queue.Dequeue();
            switch (input.Kind)
            {
                case PointerInputKind.Move:
                    ProcessMove(input.Position);
                    break;
                case PointerInputKind.Down:
                    ProcessMove(input.Position);
                    ProcessPress(input.Button);
                    break;
                case PointerInputKind.Up:
                    ProcessMove(input.Position);
                    ProcessRelease(input.Button);
                    break;
                case PointerInputKind.Scroll:
                    ProcessMove(input.Position);
                    ProcessScroll(input.Scroll);
                    break;
            }
        }

        _frameListBuilt = false;
        _context.TextInput.Flush();
        _context.Keys.Flush();
    }
}
