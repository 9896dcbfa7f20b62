using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>
/// Keeps its node as tall as the lines of its text, so the content of a scroll area grows with a long text.
/// </summary>
/// <remarks>Checked after every frame: the host's text layout may lay a fresh text out a frame later.</remarks>
public sealed class TextHeightFitter : Component
{
    private Text? m_text;

    protected override void LateTick()
    {
        m_text ??= Node.GetComponent<Text>();
        if (m_text == null)
        {
            return;
        }

        var height = m_text.PreferredHeight;
        var size = Node.SizeDelta;
        if (MathF.Abs(size.Y - height) > 0.5f)
        {
            Node.SizeDelta = new Vector2(size.X, height);
        }
    }
}
