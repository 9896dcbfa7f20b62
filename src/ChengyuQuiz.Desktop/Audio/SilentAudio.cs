using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>Audio for a machine without a sound device (or for the headless host): everything is accepted, nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;

    public IAudioClip? LoadClip(string name, ReadOnlyMemory<byte> wav)
    {
        if (WavInfo.TryGetLength(wav.Span, out var length))
            return new SilentAudioClip(name, length);
        Log.Error($"Audio clip '{name}' is not a WAV file");
        return null;
    }

    public IAudioSource CreateSource() => new SilentAudioSource();

    public void Dispose()
    {
    }
}

public sealed record SilentAudioClip(string Name, float Length) : IAudioClip;

/// <summary>Keeps the settings a caller expects to read back; never reports playing, since nothing is heard.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private float m_volume = 1f;

    public IAudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => false;

    public void Play()
    {
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
    }

    public void Pause()
    {
    }

    public void UnPause()
    {
    }

    public void Stop()
    {
    }

    public void Dispose()
    {
    }
}
