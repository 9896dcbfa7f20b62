using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>Fades the node's group out and in again, forever, without making a tween per swing.</summary>
public sealed class FadeLoop : Component
{
    public float MinAlpha = 0.25f;

    public float MaxAlpha = 1f;

    public float PeriodSeconds = 3f;

    private float _time;
    private CanvasGroup? _group;

    protected override void OnCreate() => _group = GetComponent<CanvasGroup>();

    protected override void Tick()
    {
        if (_group is null)
            return;
        _time = (_time + Time.DeltaTime) % PeriodSeconds;
        var wave = 0.5f + (0.5f * MathF.Cos(_time / PeriodSeconds * MathF.Tau));
        _group.Alpha = MinAlpha + ((MaxAlpha - MinAlpha) * wave);
    }
}
