using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tests;

/// <summary>Records every hook into a shared journal as "name:Hook".</summary>
internal class Recorder : Component
{
    /// <summary>Journal given to recorders built on this thread (set by the test before building nodes).</summary>
    [ThreadStatic]
    public static List<string>? Ambient;

    [NonSerialized]
    public List<string>? Journal = Ambient;
    public Action<Recorder>? OnTickAction;

    protected override void OnCreate() => Write("OnCreate");

    protected override void OnEnabled() => Write("OnEnabled");

    protected override void OnBegin() => Write("OnBegin");

    protected override void Tick()
    {
        Write("Tick");
        OnTickAction?.Invoke(this);
    }

    protected override void LateTick() => Write("LateTick");


    protected override void OnDisabled() => Write("OnDisabled");

    protected override void OnDestroyed() => Write("OnDestroyed");

    protected void Write(string hook) => Journal?.Add($"{Node.Name}:{hook}");
}

internal sealed class FixedRecorder : Recorder
{
    protected override void FixedTick() => Write("FixedTick");
}
