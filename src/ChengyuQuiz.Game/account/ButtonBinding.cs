using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>Binds a button's click to one handler through its click listener; a button left unset in the template is skipped.</summary>
internal static class ButtonBinding
{
    public static void Bind(UiNode? button, VoidDelegate handler)
    {
        if (button != null)
        {
            PointClickEventListener.Get(button).onClick = handler;
        }
    }
}
