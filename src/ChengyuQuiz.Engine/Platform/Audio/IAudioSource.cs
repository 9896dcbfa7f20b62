namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>
/// A player for one clip at a time plus any number of fire-and-forget one-shots.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts the clip from the beginning; <see cref="Pause"/> and <see cref="UnPause"/> hold and
/// resume it and the one-shots; <see cref="Stop"/> ends both. Assigning <see cref="Clip"/> or disabling the
/// source stops it. A disabled source or one without a clip ignores <see cref="Play"/>.
/// </remarks>
public interface IAudioSource
{
    string Name { get; }

    IAudioClip? Clip { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool Enabled { get; set; }

    /// <summary>True while the clip or a one-shot is audible: not when paused or stopped.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }

    void Play();

    void Pause();

    void UnPause();

    void Stop();

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(IAudioClip clip, float volumeScale = 1f);
}
