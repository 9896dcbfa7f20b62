using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Platform.Preferences;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>One running game as a scenario sees it; the launcher makes one for every start and restart.</summary>
public interface IScenarioGame
{
    EngineLoop Loop { get; }

    PreferenceStore Preferences { get; }

    /// <summary>The game has asked to quit (through the host's quit service).</summary>
    bool QuitRequested { get; }

    /// <summary>The current frame as PNG; null when the host has no screen (headless).</summary>
    byte[]? CaptureFramePng();
}
