using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

/// <summary>Delivery of one pointer event kind to the handlers of a node, or of the nearest node up the tree.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEvent> PointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEvent> PointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEvent> PointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEvent> PointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEvent> PointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEvent> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEvent> BeginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEvent> DragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEvent> EndDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEvent> DropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEvent> ScrollHandler = static (h, e) => h.OnScroll(e);

    /// <summary>Whether the node has an active, enabled component handling <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(UiNode node)
        where T : class, IEventSystemHandler
    {
        if (!node.ActiveInHierarchy)
        {
            return false;
        }

        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The node itself or its nearest ancestor that can handle <typeparamref name="T"/>, or null.</summary>
    public static UiNode? GetEventHandler<T>(UiNode? node)
        where T : class, IEventSystemHandler
    {
        for (var current = node; current != null; current = current.Parent)
        {
            if (CanHandle<T>(current))
            {
                return current;
            }
        }

        return null;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on the node; true when there was one.</summary>
    /// <remarks>A failing handler is logged and the others still run.</remarks>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing pointer handler is logged; the other handlers and the frame go on.")]
    public static bool Execute<T>(UiNode? node, PointerEvent eventData, Action<T, PointerEvent> functor)
        where T : class, IEventSystemHandler
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            handled = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception exception)
            {
                Log.Error($"{component.GetType().Name} failed to handle a pointer event on '{node.Name}'", exception);
            }
        }

        return handled;
    }

    /// <summary>Delivers to the nearest node up the tree (starting at <paramref name="node"/>) that handles it; returns that node.</summary>
    public static UiNode? ExecuteHierarchy<T>(UiNode? node, PointerEvent eventData, Action<T, PointerEvent> functor)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(node);
        if (target != null)
        {
            Execute(target, eventData, functor);
        }

        return target;
    }
}
