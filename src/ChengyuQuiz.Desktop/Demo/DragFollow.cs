using System.Globalization;
using System.Numerics;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>A node the pointer can drag: it follows the pointer, keeping the point where it was grabbed, and grows a little while held; a drop is logged with its canvas point.</summary>
public sealed class DragFollow : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly Vector3 _heldScale = new(1.06f, 1.06f, 1f);

    private Vector2 _grabOffset;

    public void OnBeginDrag(PointerEvent eventData)
    {
        _grabOffset = AnchoredPositionAt(eventData.PressPosition) - Node.AnchoredPosition;
        Node.LocalScale = _heldScale;
    }

    public void OnDrag(PointerEvent eventData) => Node.AnchoredPosition = AnchoredPositionAt(eventData.Position) - _grabOffset;

    public void OnEndDrag(PointerEvent eventData)
    {
        Node.LocalScale = Vector3.One;
        var at = eventData.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Node.Name} dropped at {at.X:0},{at.Y:0}"));
    }

    /// <summary>The anchored position that would put the node's pivot on a canvas point.</summary>
    private Vector2 AnchoredPositionAt(Vector2 canvasPoint)
    {
        var local = canvasPoint;
        if (Node.Parent is { } parent && !parent.TryWorldToLocalPoint(canvasPoint, out local))
            return Node.AnchoredPosition;
        var position = Node.LocalPosition;
        return Node.AnchoredPosition + (local - new Vector2(position.X, position.Y));
    }
}
