namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>
/// An audio backend that plays nothing but keeps time: sources report playing until their clip's length has
/// passed on the time fed through <see cref="Update"/> (the loop does, every frame) or <see cref="Advance"/>.
/// For headless runs, machines without a sound device, and tests: each source records what it was asked to play.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentAudioSource> _sources = [];
    private readonly HashSet<IAudioClip> _resident = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sources made and not yet released.</summary>
    public IReadOnlyList<SilentAudioSource> Sources => _sources;

    public IReadOnlyCollection<IAudioClip> ResidentClips
    {
        get
        {
            _resident.RemoveWhere(static c => c.IsDisposed);
            return _resident;
        }
    }

    public IAudioSource CreateSource(string name)
    {
        var source = new SilentAudioSource(name, this);
        _sources.Add(source);
        return source;
    }

    public void ReleaseSource(IAudioSource source)
    {
        if (source is SilentAudioSource silent && _sources.Remove(silent))
        {
            silent.Release();
        }
    }

    public IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes)
    {
        var clip = new SilentAudioClip(name, WavHeader.Parse(wavBytes.Span).Length);
        _resident.Add(clip);
        return clip;
    }

    /// <summary>A clip of a given length, for tests that need no WAV file; it becomes resident when first played here.</summary>
    public static IAudioClip CreateClip(string name, float length) => new SilentAudioClip(name, length);

    public void ReleaseClip(IAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_sources.Exists(s => s.IsAudible(clip)) || !_resident.Remove(clip))
        {
            return;
        }

        if (clip is SilentAudioClip silent)
        {
            silent.ReleaseCount++;
        }
    }

    public void Update(float seconds) => Advance(seconds);

    /// <summary>Moves every source on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(float seconds)
    {
        foreach (var source in _sources)
        {
            source.Advance(seconds);
        }
    }

    internal void MakeResident(IAudioClip clip)
    {
        if (!clip.IsDisposed)
        {
            _resident.Add(clip);
        }
    }
}

public sealed class SilentAudioClip(string name, float length) : IAudioClip, IDisposable
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool IsDisposed { get; private set; }

    /// <summary>How often <see cref="SilentAudioBackend.ReleaseClip"/> freed it.</summary>
    public int ReleaseCount { get; internal set; }

    public void Dispose() => IsDisposed = true;

    public override string ToString() => Name;
}

/// <summary>What a silent source was asked to do.</summary>
public enum SilentAudioAction
{
    Play,
    Pause,
    UnPause,
    Stop,
    OneShot,
}

/// <summary>One request to a silent source: the clip and the volume (one-shots: times their scale) and loop flag it had then.</summary>
public readonly record struct SilentAudioEvent(SilentAudioAction Action, IAudioClip? Clip, float Volume, bool Loop);

/// <summary>A source that only tracks state; <see cref="Events"/>, <see cref="OneShots"/> and <see cref="PlayCount"/> let tests see what was played.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private readonly SilentAudioBackend? _backend;
    private readonly List<(IAudioClip Clip, float Remaining)> _activeOneShots = [];
    private readonly List<(IAudioClip Clip, float VolumeScale)> _oneShots = [];
    private readonly List<SilentAudioEvent> _events = [];
    private IAudioClip? _clip;
    private float _volume = 1f;
    private float _time;
    private bool _enabled = true;
    private bool _clipPlaying;
    private bool _paused;

    internal SilentAudioSource(string name, SilentAudioBackend? backend)
    {
        Name = name;
        _backend = backend;
    }

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            Halt();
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
                Halt();
            }

            _enabled = value;
        }
    }

    public bool IsPlaying => !_paused && (_clipPlaying || _activeOneShots.Count > 0);

    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, _clip?.Length ?? 0f);
    }

    /// <summary>How many times <see cref="Play"/> has started the clip.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Every one-shot asked for, in order.</summary>
    public IReadOnlyList<(IAudioClip Clip, float VolumeScale)> OneShots => _oneShots;

    /// <summary>Every play, pause, resume, stop and one-shot asked for (those a disabled or released source ignored too are left out), in order.</summary>
    public IReadOnlyList<SilentAudioEvent> Events => _events;

    /// <summary>True once the backend released the source.</summary>
    public bool IsReleased { get; private set; }

    public void Play()
    {
        if (!_enabled || IsReleased || _clip is null || _clip.IsDisposed)
        {
            return;
        }

        _backend?.MakeResident(_clip);
        _time = 0f;
        _clipPlaying = true;
        _paused = false;
        PlayCount++;
        Record(SilentAudioAction.Play, _clip, _volume);
    }

    public void Pause()
    {
        _paused = IsPlaying;
        Record(SilentAudioAction.Pause, _clip, _volume);
    }

    public void UnPause()
    {
        _paused = false;
        Record(SilentAudioAction.UnPause, _clip, _volume);
    }

    public void Stop()
    {
        Halt();
        Record(SilentAudioAction.Stop, _clip, _volume);
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_enabled || IsReleased || clip.IsDisposed)
        {
            return;
        }

        _backend?.MakeResident(clip);
        _oneShots.Add((clip, volumeScale));
        _activeOneShots.Add((clip, clip.Length));
        Record(SilentAudioAction.OneShot, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    internal bool IsAudible(IAudioClip clip)
    {
        if (_clipPlaying && ReferenceEquals(_clip, clip))
        {
            return true;
        }

        foreach (var (shot, _) in _activeOneShots)
        {
            if (ReferenceEquals(shot, clip))
            {
                return true;
            }
        }

        return false;
    }

    internal void Release()
    {
        Halt();
        IsReleased = true;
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

    private void Halt()
    {
        _clipPlaying = false;
        _paused = false;
        _time = 0f;
        _activeOneShots.Clear();
    }

    private void Record(SilentAudioAction action, IAudioClip? clip, float volume)
    {
        if (!IsReleased)
        {
            _events.Add(new SilentAudioEvent(action, clip, volume, Loop));
        }
    }
}
