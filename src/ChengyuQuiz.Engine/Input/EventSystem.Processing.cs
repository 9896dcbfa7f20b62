using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

public sealed partial class EventSystem
{
    private void ProcessMove(Vector2 position)
    {
        var pointer = m_pointer;
        pointer.Reset();
        pointer.delta = position - pointer.position;
        pointer.position = position;
        pointer.pointerCurrentRaycast = Raycast(position);
        HandleEnterAndExit(pointer.pointerCurrentRaycast.Node);
        if (m_pressed && pointer.delta != Vector2.Zero)
        {
            ProcessDrag();
        }
    }

    private void ProcessPress(PointerButton button)
    {
        if (m_pressed)
        {
            // One press at a time; a second button while one is held is ignored.
            return;
        }

        var pointer = m_pointer;
        var hit = pointer.pointerCurrentRaycast.Node;
        pointer.Reset();
        pointer.button = button;
        pointer.eligibleForClick = true;
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        pointer.useDragThreshold = true;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = pointer.pointerCurrentRaycast;
        m_pressed = true;

        m_context.TextInput.UnfocusUnless(hit);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, pointer, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);

        var now = m_context.Loop?.Time.UnscaledTimeAsDouble ?? 0;
        if (pressed != null && pressed == m_lastPress && now - pointer.clickTime < MultiClickTime)
        {
            pointer.clickCount++;
        }
        else
        {
            pointer.clickCount = 1;
        }

        pointer.clickTime = now;
        pointer.pointerPress = pressed;
        pointer.pointerDrag = FindDragHandler(hit);
        if (pointer.pointerDrag != null)
        {
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void ProcessDrag()
    {
        var pointer = m_pointer;
        if (pointer.pointerDrag == null)
        {
            return;
        }

        if (!pointer.dragging && ShouldStartDrag(pointer))
        {
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.beginDragHandler);
            pointer.dragging = true;
        }

        if (!pointer.dragging)
        {
            return;
        }

        // The drag belongs to another node (the enclosing scroll area): the press ends here, without a click.
        if (pointer.pointerPress != pointer.pointerDrag && pointer.pointerPress != null)
        {
            ExecuteEvents.Execute(pointer.pointerPress, pointer, ExecuteEvents.pointerUpHandler);
            pointer.eligibleForClick = false;
            pointer.pointerPress = null;
        }

        ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.dragHandler);
    }

    private void ProcessRelease(PointerButton button)
    {
        var pointer = m_pointer;
        if (!m_pressed || button != pointer.button)
        {
            return;
        }

        var hit = pointer.pointerCurrentRaycast.Node;
        var pressed = pointer.pointerPress;
        ExecuteEvents.Execute(pressed, pointer, ExecuteEvents.pointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (pressed != null && pressed == clickHandler && pointer.eligibleForClick)
        {
            ExecuteEvents.Execute(pressed, pointer, ExecuteEvents.pointerClickHandler);
        }

        if (pointer.pointerDrag != null && pointer.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, pointer, ExecuteEvents.dropHandler);
        }

        m_lastPress = pressed;
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        if (pointer.pointerDrag != null && pointer.dragging)
        {
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.endDragHandler);
        }

        pointer.dragging = false;
        pointer.pointerDrag = null;
        m_pressed = false;
    }

    private void ProcessScroll(Vector2 scrollDelta)
    {
        var pointer = m_pointer;
        pointer.scrollDelta = scrollDelta;
        ExecuteEvents.ExecuteHierarchy(pointer.pointerCurrentRaycast.Node, pointer, ExecuteEvents.scrollHandler);
        pointer.scrollDelta = Vector2.Zero;
    }

    private bool ShouldStartDrag(PointerEvent pointer)
    {
        if (!pointer.useDragThreshold)
        {
            return true;
        }

        return Vector2.DistanceSquared(pointer.pressPosition, pointer.position) > dragThreshold * dragThreshold;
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
        var pointer = m_pointer;
        PruneHovered();
        if (target == null || pointer.pointerEnter == null || pointer.pointerEnter.IsDestroyed)
        {
            ExitAll();
            pointer.pointerEnter = null;
            if (target == null)
            {
                return;
            }
        }

        if (pointer.pointerEnter == target)
        {
            return;
        }

        var common = CommonAncestor(pointer.pointerEnter, target);
        for (var node = pointer.pointerEnter; node != null && node != common; node = node.Parent)
        {
            ExecuteEvents.Execute(node, pointer, ExecuteEvents.pointerExitHandler);
            m_hovered.Remove(node);
        }

        pointer.pointerEnter = target;
        for (var node = target; node != null && node != common; node = node.Parent)
        {
            ExecuteEvents.Execute(node, pointer, ExecuteEvents.pointerEnterHandler);
            m_hovered.Add(node);
        }
    }

    /// <summary>Exit for every hovered node, innermost first.</summary>
    private void ExitAll()
    {
        for (var node = m_pointer.pointerEnter; node != null; node = node.Parent)
        {
            if (m_hovered.Remove(node))
            {
                ExecuteEvents.Execute(node, m_pointer, ExecuteEvents.pointerExitHandler);
            }
        }

        for (var i = 0; i < m_hovered.Count; i++)
        {
            ExecuteEvents.Execute(m_hovered[i], m_pointer, ExecuteEvents.pointerExitHandler);
        }

        m_hovered.Clear();
    }

    private void PruneHovered()
    {
        for (var i = m_hovered.Count - 1; i >= 0; i--)
        {
            if (m_hovered[i].IsDestroyed)
            {
                m_hovered.RemoveAt(i);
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
