using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

public sealed partial class EventSystem
{
    private void ProcessMove(Vector2 position)
    {
        var pointer = _pointer;
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        pointer.PointerCurrentRaycast = Raycast(position);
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
}
