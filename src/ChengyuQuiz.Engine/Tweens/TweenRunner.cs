using ChengyuQuiz.Engine.Loop;

namespace ChengyuQuiz.Engine.Tweens;

/// <summary>The running tweens of one engine loop.</summary>
internal sealed class TweenRunner(EngineLoop engine)
{
    private readonly List<Tween> m_tweens = [];

    public int Count => m_tweens.Count;

    public void Add(Tween tween) => m_tweens.Add(tween);

    public void Update()
    {
        var time = engine.Time;
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            m_tweens[i].Advance(time.FrameDeltaTime, time.UnscaledDeltaTime, time.FrameCount);
        }

        m_tweens.RemoveAll(static tween => !tween.IsActive);
    }
}
