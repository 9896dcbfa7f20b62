namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>
/// An audio backend that plays nothing but keeps time: sources report playing until their clip's length has
/// passed on the time fed through <see cref="Advance"/>. For headless runs and tests.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentAudioSource> m_sources = [];

    public IReadOnlyList<SilentAudioSource> Sources => m_sources;

    public IAudioSource CreateSource(string name)
    {
        var source = new SilentAudioSource(name);
        m_sources.Add(source);
        return source;
    }

    public IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes) => new SilentAudioClip(name, WavHeader.Parse(wavBytes.Span).Length);

    /// <summary>A clip of a given length, for tests that need no WAV file.</summary>
    public static IAudioClip CreateClip(string name, float length) => new SilentAudioClip(name, length);

    /// <summary>Moves every source on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(float seconds)
    {
        foreach (var source in m_sources)
        {
            source.Advance(seconds);
        }
    }
}

public sealed record SilentAudioClip(string Name, float Length) : IAudioClip;

/// <summary>A source that only tracks state; <see cref="OneShots"/> and <see cref="PlayCount"/> let tests see what was played.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private readonly List<(IAudioClip Clip, float Remaining)> m_activeOneShots = [];
    private readonly List<(IAudioClip Clip, float VolumeScale)> m_oneShots = [];
    private IAudioClip? m_clip;
    private float m_volume = 1f;
    private float m_time;
    private bool m_enabled = true;
    private bool m_clipPlaying;
    private bool m_paused;

    internal SilentAudioSource(string name) => Name = name;

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => m_clip;
        set
        {
            Stop();
            m_clip = value;
        }
    }

    public float Volume
    {
        get => m_volume;
        set => m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (!value)
            {
                Stop();
            }

            m_enabled = value;
        }
    }

    public bool IsPlaying => !m_paused && (m_clipPlaying || m_activeOneShots.Count > 0);

    public float Time
    {
        get => m_time;
        set => m_time = Math.Clamp(value, 0f, m_clip?.Length ?? 0f);
    }

    /// <summary>How many times <see cref="Play"/> has started the clip.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Every one-shot asked for, in order.</summary>
    public IReadOnlyList<(IAudioClip Clip, float VolumeScale)> OneShots => m_oneShots;

    public void Play()
    {
        if (!m_enabled || m_clip is null)
        {
            return;
        }

        m_time = 0f;
        m_clipPlaying = true;
        m_paused = false;
        PlayCount++;
    }

    public void Pause() => m_paused = IsPlaying;

    public void UnPause() => m_paused = false;

    public void Stop()
    {
        m_clipPlaying = false;
        m_paused = false;
        m_time = 0f;
        m_activeOneShots.Clear();
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_enabled)
        {
            return;
        }

        m_oneShots.Add((clip, volumeScale));
        m_activeOneShots.Add((clip, clip.Length));
    }

    internal void Advance(float seconds)
    {
        if (m_paused || seconds <= 0f)
        {
            return;
        }

        if (m_clipPlaying && m_clip is not null)
        {
            m_time += seconds;
            if (m_time >= m_clip.Length)
            {
                if (Loop && m_clip.Length > 0f)
                {
                    m_time %= m_clip.Length;
                }
                else
                {
                    m_clipPlaying = false;
                    m_time = 0f;
                }
            }
        }

        for (var i = m_activeOneShots.Count - 1; i >= 0; i--)
        {
            var (clip, remaining) = m_activeOneShots[i];
            remaining -= seconds;
            if (remaining <= 0f)
            {
                m_activeOneShots.RemoveAt(i);
            }
            else
            {
                m_activeOneShots[i] = (clip, remaining);
            }
        }
    }
}
