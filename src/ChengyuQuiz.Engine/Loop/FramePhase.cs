namespace ChengyuQuiz.Engine.Loop;

/// <summary>The phases of a frame, in the order they run.</summary>
public enum FramePhase
{
    Idle,
    Input,
    FixedTick,
    Begin,
    Tick,
    Tasks,
    Tweens,
    Layout,
    LateTick,
    EndOfFrame,
    Destroy,
    SceneSwitch,
    Audio,
}
