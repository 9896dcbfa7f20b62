using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

/// <summary>
/// A component that receives every pointer event kind; override the ones you need. Because it takes drags
/// itself, a drag that starts on its node never reaches an enclosing scroll area, whatever the overrides.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public virtual void OnPointerEnter(PointerEvent eventData)
    {
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
    }

    public virtual void OnDrop(PointerEvent eventData)
    {
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
    }
}
