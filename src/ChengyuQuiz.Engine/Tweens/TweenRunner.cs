/*
 * Keeps the tweens of one engine loop in a list that Update walks once per call, feeding each the
 * loop's frame times and then dropping the inactive ones. KillLinkedTo only kills; a killed tween
 * stays in the list, and in Count, until the next Update sweeps it.
 */
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tweens;

/// <summary>The running tweens of one engine loop.</summary>
internal sealed class TweenRunner(EngineLoop engine)
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Kills the running tweens linked to <paramref name="node"/>; returns how many there were.</summary>
    public int KillLinkedTo(UiNode node, bool complete)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Link == node)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void Update()
    {
        var time = engine.Time;
        // Fixed before the loop, so a tween added while others advance waits for the next Update.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            _tweens[i].Advance(time.FrameDeltaTime, time.UnscaledDeltaTime, time.FrameCount);
        }

        _tweens.RemoveAll(static tween => !tween.IsActive);
    }
}
