using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>
/// The button listener: enter, exit, down, up and click go to its slots. It takes no drag, so a drag that starts on
/// its node scrolls an enclosing scroll area.
/// </summary>
public sealed class PointClickEventListener : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public VoidDelegate? onClick;
    public VoidExDelegate? onClickExt;
    public VoidDelegate? onEnter;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onExit;

    private object? m_Data;

    public object? curData => m_Data;

    public static PointClickEventListener Get(UiNode go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<PointClickEventListener>() ?? go.AddComponent<PointClickEventListener>();
    }

    public void SetMsgData(object? data) => m_Data = data;

    public void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(Node, eventData);

    public void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(Node, eventData);

    public void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(Node, eventData);

    public void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(Node, eventData);

    public void OnPointerClick(PointerEvent eventData)
    {
        onClick?.Invoke(Node, eventData);
        onClickExt?.Invoke(Node, eventData, m_Data);
    }
}
