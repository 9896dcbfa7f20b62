/*
 * Forwards pointer events to optional delegate slots, handing each slot the node as well as the
 * event data. Callers fetch the listener for a node through the static getter and then fill the
 * slots they need; an empty slot drops its event silently.
 */
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>
/// The listener for everything, drags included: a drag that starts on its node stays with the node and never
/// reaches an enclosing scroll area, whether or not the drag slots are set.
/// </summary>
public sealed class PointerEventListener : EventTrigger
{
    /// <summary>
    /// The slots are plain fields, so assigning with = replaces a handler that other code set,
    /// while += keeps it.
    /// </summary>
    public VoidDelegate? onClick;
    public VoidDelegate? onEnter;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onExit;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public VoidDelegate? onDrop;
    public VoidDelegate? onScroll;

    /// <summary>
    /// Reuses a listener already on the node, so repeated calls for one node share the same slots;
    /// a null node throws.
    /// </summary>
    public static PointerEventListener Get(UiNode go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<PointerEventListener>() ?? go.AddComponent<PointerEventListener>();
    }

    /// <summary>
    /// Like the overrides below, this does not call the base method, so the slot is the only
    /// effect.
    /// </summary>
    public override void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(Node, eventData);

    public override void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(Node, eventData);

    public override void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(Node, eventData);

    public override void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(Node, eventData);

    public override void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(Node, eventData);

    public override void OnBeginDrag(PointerEvent eventData) => onBeginDrag?.Invoke(Node, eventData);

    public override void OnDrag(PointerEvent eventData) => onDrag?.Invoke(Node, eventData);

    public override void OnEndDrag(PointerEvent eventData) => onEndDrag?.Invoke(Node, eventData);

    public override void OnDrop(PointerEvent eventData) => onDrop?.Invoke(Node, eventData);

    public override void OnScroll(PointerEvent eventData) => onScroll?.Invoke(Node, eventData);
}
