namespace ChengyuQuiz.Engine.Loop;

public sealed record EngineLoopSettings
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get; init; } = DefaultFixedDeltaTime;

    /// <summary>Most fixed steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>A frame longer than this (a stall, a debugger pause) counts as this long.</summary>
    public double MaximumDeltaTime { get; init; } = 1.0 / 3.0;
}
