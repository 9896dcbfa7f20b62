using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>A box that asks for a video id: the typed one, or the default when the field is empty.</summary>
public sealed class VideoEnterBox : Component
{
    public InputField? videoIdField;
    public UiNode? startVideoBtn;

    public Action<VideoEnterBox>? onBoxClose;

    private string m_defaultId = string.Empty;
    private Action<string>? m_callBack;

    public void InitData(string defaultId, Action<string>? callback)
    {
        m_defaultId = defaultId ?? string.Empty;
        m_callBack = callback;
    }

    public void OnStartVideoBtnClicked(UiNode go, PointerEvent eventData)
    {
        var typed = videoIdField?.Text;
        var id = string.IsNullOrEmpty(typed) ? m_defaultId : typed;
        onBoxClose?.Invoke(this);
        m_callBack?.Invoke(id);
    }

    protected override void OnCreate()
    {
        if (startVideoBtn != null)
        {
            PointerEventListener.Get(startVideoBtn).onClick = OnStartVideoBtnClicked;
        }
    }
}
