namespace ChengyuQuiz.Engine;

/// <summary>Facts about the engine build that hosts and tools may show.</summary>
public static class EngineInfo
{
    /// <summary>The design canvas every layout is written for: portrait, y up, origin at the centre.</summary>
    public const int DesignWidth = 720;

    /// <inheritdoc cref="DesignWidth"/>
    public const int DesignHeight = 1280;
}
