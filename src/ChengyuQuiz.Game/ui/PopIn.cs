using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Tweens;

namespace ChengyuQuiz.Game;

/// <summary>Each time its node is shown it pops in: from a smaller scale to full size, short and soft.</summary>
public sealed class PopIn : Component
{
    public float fromScale = 0.85f;
    public float duration = 0.2f;

    protected override void OnEnabled()
    {
        Node.KillTweens();
        Node.LocalScale = new Vector3(fromScale, fromScale, 1f);
        Node.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack);
    }
}
