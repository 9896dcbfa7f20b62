namespace ChengyuQuiz.Desktop.Audio;

// The shape the engine's audio interfaces take; the MonoGame classes below implement it.

/// <summary>Decoded sound data that sources play.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    float Length { get; }
}

/// <summary>A player of one clip at a time, plus any number of one-shots.</summary>
public interface IAudioSource : IDisposable
{
    IAudioClip? Clip { get; set; }

    bool Loop { get; set; }

    /// <summary>0 to 1; applies to the clip and the one-shots of this source.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    /// <summary>Plays the clip from the start.</summary>
    void Play();

    /// <summary>Plays a clip once on top of whatever this source plays, at Volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(IAudioClip clip, float volumeScale = 1f);

    void Pause();

    void UnPause();

    /// <summary>Stops the clip and the one-shots.</summary>
    void Stop();
}

/// <summary>The platform's sound: makes clips from WAV bytes and sources to play them.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when there is no sound device and everything plays silently.</summary>
    bool IsSilent { get; }

    /// <summary>A clip from the bytes of a WAV file, or null (logged) when they cannot be decoded.</summary>
    IAudioClip? LoadClip(string name, ReadOnlyMemory<byte> wav);

    IAudioSource CreateSource();
}
