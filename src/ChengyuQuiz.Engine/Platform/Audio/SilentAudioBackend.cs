namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>
/// An audio backend that plays nothing but keeps time: sources report playing until their clip's length has
/// passed on the time fed through <see cref="Advance"/>. For headless runs and tests.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentAudioSource> _sources = [];

    public IReadOnlyList<SilentAudioSource> Sources => _sources;

    public IAudioSource CreateSource(string name)
    {
        var source = new SilentAudioSource(name);
        _sources.Add(source);
        return source;
    }

    public IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes) => new SilentAudioClip(name, WavHeader.Parse(wavBytes.Span).Length);

    /// <summary>A clip of a given length, for tests that need no WAV file.</summary>
    public static IAudioClip CreateClip(string name, float length) => new SilentAudioClip(name, length);

    /// <summary>Moves every source on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(float seconds)
    {
        foreach (var source in _sources)
        {
            source.Advance(seconds);
        }
    }
}

public sealed record SilentAudioClip(string Name, float Length) : IAudioClip;

/// <summary>A source that only tracks state; <see cref="OneShots"/> and <see cref="PlayCount"/> let tests see what was played.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private readonly List<(IAudioClip Clip, float Remaining)> _activeOneShots = [];
    private readonly List<(IAudioClip Clip, float VolumeScale)> _oneShots = [];
    private IAudioClip? _clip;
    private float _volume = 1f;
    private float _time;
    private bool _enabled = true;
    private bool _clipPlaying;
    private bool _paused;

    internal SilentAudioSource(string name) => Name = name;

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (!value)
            {
                Stop();
            }

            _enabled = value;
        }
    }

    public bool IsPlaying => !_paused && (_clipPlaying || _activeOneShots.Count > 0);

    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
    }

    /// <summary>How many times <see cref="Play"/> has started the clip.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Every one-shot asked for, in order.</summary>
    public IReadOnlyList<(IAudioClip Clip, float VolumeScale)> OneShots => _oneShots;

    public void Play()
    {
        if (!_enabled || _clip is null)
        {
            return;
        }

        _time = 0f;
        _clipPlaying = true;
        _paused = false;
        PlayCount++;
    }

    public void Pause() => _paused = IsPlaying;

    public void UnPause() => _paused = false;

    public void Stop()
    {
        _clipPlaying = false;
        _paused = false;
        _time = 0f;
        _activeOneShots.Clear();
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_enabled)
        {
            return;
        }

        _oneShots.Add((clip, volumeScale));
        _activeOneShots.Add((clip, clip.Length));
    }

    internal void Advance(float seconds)
    {
        if (_paused || seconds <= 0f)
        {
            return;
        }

        if (_clipPlaying && _clip is not null)
        {
            _time += seconds;
            if (_time >= _clip.Length)
            {
                if (Loop && _clip.Length > 0f)
                {
                    _time %= _clip.Length;
                }
                else
                {
                    _clipPlaying = false;
                    _time = 0f;
                }
            }
        }

        for (var i = _activeOneShots.Count - 1; i >= 0; i--)
        {
            var (clip, remaining) = _activeOneShots[i];
            remaining -= seconds;
            if (remaining <= 0f)
            {
                _activeOneShots.RemoveAt(i);
            }
            else
            {
                _activeOneShots[i] = (clip, remaining);
            }
        }
    }
}
