using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>Fades the node's group out and in again, forever, without making a tween per swing.</summary>
public sealed class FadeLoop : Component
{
    public float minAlpha = 0.25f;

    public float maxAlpha = 1f;

    public float periodSeconds = 3f;

    private float m_time;
    private CanvasGroup? m_group;

    protected override void OnCreate() => m_group = GetComponent<CanvasGroup>();

    protected override void Tick()
    {
        if (m_group is null)
            return;
        m_time = (m_time + Time.deltaTime) % periodSeconds;
        var wave = 0.5f + (0.5f * MathF.Cos(m_time / periodSeconds * MathF.Tau));
        m_group.alpha = minAlpha + ((maxAlpha - minAlpha) * wave);
    }
}
