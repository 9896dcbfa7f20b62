using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Input;

public sealed partial class EventSystem
{
    private void ProcessMove(Vector2 position)
    {
        var pointer = _pointer;
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        pointer.PointerCurrentRaycast = RaycastFrame(position);
        HandleEnterAndExit(pointer.PointerCurrentRaycast.Node);
        if (_pressed && pointer.Delta != Vector2.Zero)
        {
            ProcessDrag();
        }
    }

    private void ProcessPress(PointerButton button)
    {
        if (_pressed)
        {
            // One press at a time; a second button while one is held is ignored.
            return;
        }

        var pointer = _pointer;
        var hit = pointer.PointerCurrentRaycast.Node;
        pointer.Button = button;
        pointer.EligibleForClick = true;
        pointer.Delta = Vector2.Zero;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        pointer.PressPosition = pointer.Position;
        pointer.PointerPressRaycast = pointer.PointerCurrentRaycast;
        _pressed = true;

        _context.TextInput.UnfocusUnless(hit);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, pointer, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);

        var now = _context.Loop?.Time.UnscaledTimeAsDouble ?? 0;
        if (pressed != null && pressed == _lastPress && now - pointer.ClickTime < MultiClickTime)
        {
            pointer.ClickCount++;
        }
        else
        {
            pointer.ClickCount = 1;
        }

        pointer.ClickTime = now;
        pointer.PointerPress = pressed;
        pointer.PointerDrag = FindDragHandler(hit);
        if (pointer.PointerDrag != null)
        {
            ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void ProcessDrag()
    {
        var pointer = _pointer;
        if (pointer.PointerDrag == null)
        {
            return;
        }

        if (!pointer.Dragging && ShouldStartDrag(pointer))
        {
            ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.BeginDragHandler);
            pointer.Dragging = true;
        }

        if (!pointer.Dragging)
        {
            return;
        }

        // The drag belongs to another node (the enclosing scroll area): the press ends here, without a click.
        if (pointer.PointerPress != pointer.PointerDrag && pointer.PointerPress != null)
        {
            ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUpHandler);
            pointer.EligibleForClick = false;
            pointer.PointerPress = null;
        }

        ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.DragHandler);
    }

    private void ProcessRelease(PointerButton button)
    {
        var pointer = _pointer;
        if (!_pressed || button != pointer.Button)
        {
            return;
        }

        var hit = pointer.PointerCurrentRaycast.Node;
        var pressed = pointer.PointerPress;
        ExecuteEvents.Execute(pressed, pointer, ExecuteEvents.PointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (pressed != null && pressed == clickHandler && pointer.EligibleForClick)
        {
            ExecuteEvents.Execute(pressed, pointer, ExecuteEvents.PointerClickHandler);
        }

        if (pointer.PointerDrag != null && pointer.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, pointer, ExecuteEvents.DropHandler);
        }

        _lastPress = pressed;
        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        if (pointer.PointerDrag != null && pointer.Dragging)
        {
            ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.EndDragHandler);
        }

        pointer.Dragging = false;
        pointer.PointerDrag = null;
        _pressed = false;
    }

    private void ProcessScroll(Vector2 scrollDelta)
    {
        var pointer = _pointer;
        pointer.ScrollDelta = scrollDelta;
        ExecuteEvents.ExecuteHierarchy(pointer.PointerCurrentRaycast.Node, pointer, ExecuteEvents.ScrollHandler);
        pointer.ScrollDelta = Vector2.Zero;
    }

    private bool ShouldStartDrag(PointerEvent pointer)
    {
        if (!pointer.UseDragThreshold)
        {
            return true;
        }

        return Vector2.DistanceSquared(pointer.PressPosition, pointer.Position) > DragThreshold * DragThreshold;
    }

    private static UiNode? FindDragHandler(UiNode? node)
    {
        for (var current = node; current != null; current = current.Parent)
        {
            if (ExecuteEvents.CanHandle<IDragHandler>(current) || ExecuteEvents.CanHandle<IBeginDragHandler>(current))
            {
                return current;
            }
        }

        return null;
    }

    /// <summary>Exit for the nodes the pointer left, enter for the ones it came over, up to their common ancestor.</summary>
    private void HandleEnterAndExit(UiNode? target)
    {
        var pointer = _pointer;
        PruneHovered();
        if (target == null || pointer.PointerEnter == null || pointer.PointerEnter.IsDestroyed)
        {
            ExitAll();
            pointer.PointerEnter = null;
            if (target == null)
            {
                return;
            }
        }

        if (pointer.PointerEnter == target)
        {
            return;
        }

        var common = CommonAncestor(pointer.PointerEnter, target);
        for (var node = pointer.PointerEnter; node != null && node != common; node = node.Parent)
        {
            ExecuteEvents.Execute(node, pointer, ExecuteEvents.PointerExitHandler);
            _hovered.Remove(node);
        }

        pointer.PointerEnter = target;
        for (var node = target; node != null && node != common; node = node.Parent)
        {
            ExecuteEvents.Execute(node, pointer, ExecuteEvents.PointerEnterHandler);
            _hovered.Add(node);
        }
    }

    /// <summary>Exit for every hovered node, innermost first.</summary>
    private void ExitAll()
    {
        for (var node = _pointer.PointerEnter; node != null; node = node.Parent)
        {
            if (_hovered.Remove(node))
            {
                ExecuteEvents.Execute(node, _pointer, ExecuteEvents.PointerExitHandler);
            }
        }

        for (var i = 0; i < _hovered.Count; i++)
        {
            ExecuteEvents.Execute(_hovered[i], _pointer, ExecuteEvents.PointerExitHandler);
        }

        _hovered.Clear();
    }

    private void PruneHovered()
    {
        for (var i = _hovered.Count - 1; i >= 0; i--)
        {
            if (_hovered[i].IsDestroyed)
            {
                _hovered.RemoveAt(i);
            }
        }
    }

    private static UiNode? CommonAncestor(UiNode? a, UiNode? b)
    {
        for (var x = a; x != null; x = x.Parent)
        {
            for (var y = b; y != null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }

    /// <summary>The ray-cast on this frame's draw list: the front-most target whose world box, then rectangle, holds the point.</summary>
    private RaycastResult RaycastFrame(Vector2 canvasPoint)
    {
        var miss = new RaycastResult(null, null, new Vector3(canvasPoint, 0));
        var loop = _context.Loop;
        if (loop == null)
        {
            return miss;
        }

        if (!_frameListBuilt)
        {
            _drawList.Build(loop);
            _frameListBuilt = true;
            MeasureHitBoxes();
        }
        else if (_hitBoxesVersion != UiNode.PlacementVersion)
        {
            MeasureHitBoxes();
        }

        var items = _drawList.Items;
        var cursor = 0;
        while (_hitBoxes.Next(canvasPoint, ref cursor, out var box))
        {
            ref readonly var item = ref items[box.Item];
            var graphic = item.Graphic;
            if (!graphic.IsActiveAndEnabled || !graphic.RaycastTarget || (item.IsClipped && !item.Clip.Contains(canvasPoint)))
            {
                continue;
            }

            var node = graphic.Node;
            if (!node.TryWorldToLocalPoint(canvasPoint, out var local) || !node.LocalRect.Contains(local))
            {
                continue;
            }

            var world = Vector3.Transform(new Vector3(local, 0), node.WorldMatrix);
            return new RaycastResult(node, graphic, new Vector3(canvasPoint, world.Z));
        }

        return miss;
    }

    /// <summary>World boxes of the draw list's ray-cast targets, front first, each cut to its clip; fully clipped ones are left out.</summary>
    private void MeasureHitBoxes()
    {
        var items = _drawList.Items;
        _hitBoxes.Clear();
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts)
            {
                continue;
            }

            var bounds = UiDrawList.WorldBounds(item.Graphic.Node, _corners);
            var minX = bounds.X - HitBoxSlack;
            var minY = bounds.Y - HitBoxSlack;
            var maxX = bounds.XMax + HitBoxSlack;
            var maxY = bounds.YMax + HitBoxSlack;
            if (item.IsClipped)
            {
                minX = MathF.Max(minX, item.Clip.X - HitBoxSlack);
                minY = MathF.Max(minY, item.Clip.Y - HitBoxSlack);
                maxX = MathF.Min(maxX, item.Clip.XMax + HitBoxSlack);
                maxY = MathF.Min(maxY, item.Clip.YMax + HitBoxSlack);
            }

            if (minX <= maxX && minY <= maxY)
            {
                _hitBoxes.Add(new HitBox(minX, minY, maxX, maxY, i));
            }
        }

        _hitBoxes.Seal();
        _hitBoxesVersion = UiNode.PlacementVersion;
    }

    // A box a hair larger than the rectangle never turns away a point on its edge; the exact test follows.
    private const float HitBoxSlack = 0.01f;
}
