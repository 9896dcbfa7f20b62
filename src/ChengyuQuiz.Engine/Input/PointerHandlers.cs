/*
 * Each pointer event kind has its own one-method interface, so a component opts in to just the
 * kinds it implements. ExecuteEvents tests a node's active, enabled components against the
 * interface type and can climb to the nearest ancestor that has a match. Implementing an interface
 * therefore claims that kind for the node, even when the method body is empty.
 */
namespace ChengyuQuiz.Engine.Input;

/// <summary>Marks a component that receives some pointer event.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEvent eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEvent eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEvent eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEvent eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEvent eventData);
}

/// <summary>Called at the press on the node that would take a drag, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEvent eventData);
}

/// <summary>
/// GetEventHandler climbs past nodes without this interface, so an ancestor can take drags that
/// begin on a child.
/// </summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEvent eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEvent eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEvent eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEvent eventData);
}
