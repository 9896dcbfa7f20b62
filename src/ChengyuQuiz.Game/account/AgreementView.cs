using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>A full-screen panel with an agreement's text; open exactly when its node is active, closed by its back button.</summary>
public abstract class AgreementView : Component
{
    public UiNode? m_BackBtn;

    public void ShowAgreement() => Node.SetActive(true);

    public void RegisterUIEventListeners()
    {
        if (m_BackBtn != null)
        {
            PointClickEventListener.Get(m_BackBtn).onClick = OnClickBackBtn;
        }
    }

    public void OnClickBackBtn(UiNode go, PointerEvent eventData) => Node.SetActive(false);

    protected override void OnBegin() => RegisterUIEventListeners();
}
