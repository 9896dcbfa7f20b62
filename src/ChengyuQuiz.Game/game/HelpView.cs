using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>Help for the cash withdrawal; its content is the template's. Closing it leaves the cash view beneath.</summary>
public sealed class HelpView : ViewBase
{
    public UiNode? m_BackBtn;

    public override ViewType viewType => ViewType.HelpView;

    public void OnClickBackBtn(UiNode go, PointerEvent eventData) => HideView();

    protected override void OnBegin()
    {
        base.OnBegin();
        SuccessView.Bind(m_BackBtn, OnClickBackBtn);
    }
}
