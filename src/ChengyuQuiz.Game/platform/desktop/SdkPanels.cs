using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>What the desktop store's two panels share.</summary>
internal static class SdkPanels
{
    public static void Bind(UiNode? button, VoidDelegate handler)
    {
        if (button != null)
        {
            PointClickEventListener.Get(button).onClick = handler;
        }
    }

    public static void Hint(Text? hint, string text)
    {
        if (hint != null)
        {
            hint.Value = text;
        }
    }

    /// <summary>True the first time: the panel goes at the end of the frame and a second click in it does nothing.</summary>
    public static bool Close(Component panel, ref bool answered)
    {
        if (answered)
        {
            return false;
        }

        answered = true;
        panel.Node.Destroy();
        return true;
    }
}
