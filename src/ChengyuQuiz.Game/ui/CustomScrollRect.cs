using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>A scroll area that also reports its drags, after scrolling itself.</summary>
public sealed class CustomScrollRect : ScrollRect
{
    public Action<PointerEvent>? onEndDrag;
    public Action<PointerEvent>? onBeginDrag;
    public Action<PointerEvent>? onDrag;

    public override void OnBeginDrag(PointerEvent eventData)
    {
        base.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData);
    }

    public override void OnDrag(PointerEvent eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        onEndDrag?.Invoke(eventData);
    }
}
