using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>What the host offers the content it runs: the loop to build scenes into and the platform services.</summary>
/// <param name="WritableFolder">Where preferences, the log and downloads go (--data-dir).</param>
public sealed record HostServices(EngineLoop Loop, PreferenceStore Preferences, IAudioBackend Audio, IClock Clock, string WritableFolder);
