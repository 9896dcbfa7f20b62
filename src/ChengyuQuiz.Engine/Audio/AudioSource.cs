using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Audio;

namespace ChengyuQuiz.Engine.Audio;

/// <summary>
/// Plays sounds from a node on the loop's <see cref="EngineLoop.Audio"/> backend: one clip at a time
/// (<see cref="Play"/>, <see cref="Pause"/>, <see cref="UnPause"/>, <see cref="Stop"/>) plus any number of
/// <see cref="PlayOneShot"/>s over it.
/// </summary>
/// <remarks>
/// Settings may be made at any time, before the node is in a scene too; they reach the backend's source, made
/// when the component first comes alive. Only an active and enabled source plays: a play asked of one that is
/// not is logged and ignored. Disabling the component or deactivating its node stops what it plays; destroying
/// it frees the backend's source. On a machine without a sound device the backend is silent and keeps time, so
/// <see cref="IsPlaying"/> and <see cref="Time"/> behave the same.
/// </remarks>
public sealed class AudioSource : Component
{
    [Serialized]
    private float _volume = 1f;

    [Serialized]
    private bool _loop;

    [Serialized]
    private bool _mute;

    [Serialized]
    private bool _playOnEnable;

    private IAudioClip? _clip;
    private IAudioSource? _source;
    private IAudioBackend? _backend;

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_source is not null)
            {
                _source.Clip = value;
            }
        }
    }

    /// <summary>0 to 1 (values outside are clamped); one-shots play at this times their own scale.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without changing <see cref="Volume"/>.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip starts again from the beginning when it ends. Takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_source is not null)
            {
                _source.Loop = value;
            }
        }
    }

    /// <summary>Plays the clip each time the component becomes active and enabled (off by default).</summary>
    public bool PlayOnEnable
    {
        get => _playOnEnable;
        set => _playOnEnable = value;
    }

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float ClipLength => _clip?.Length ?? 0f;

    /// <summary>True while the clip or a one-shot is audible (not while paused).</summary>
    public bool IsPlaying => _source?.IsPlaying ?? false;

    /// <summary>Seconds into the clip; setting it seeks a playing clip.</summary>
    public float Time
    {
        get => _source?.Time ?? 0f;
        set
        {
            if (_source is not null)
            {
                _source.Time = value;
            }
        }
    }

    /// <summary>Starts the clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (_clip is not null)
        {
            Playable(_clip.Name)?.Play();
        }
    }

    public void Pause() => _source?.Pause();

    public void UnPause() => _source?.UnPause();

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop() => _source?.Stop();

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Playable(clip.Name)?.PlayOneShot(clip, volumeScale);
    }

    protected override void OnEnabled()
    {
        var source = EnsureSource();
        if (source is not null)
        {
            source.Enabled = true;
        }

        if (_playOnEnable && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        if (_source is not null)
        {
            _source.Enabled = false;
        }
    }

    protected override void OnDestroyed() => ReleaseSource();

    private IAudioSource? Playable(string? what)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Error($"AudioSource on '{(IsDestroyed ? "(destroyed)" : Node.Name)}' cannot play '{what}': it is not active and enabled.");
            return null;
        }

        return EnsureSource();
    }

    /// <summary>The backend's source, made (again, when the loop's backend was replaced) with the component's settings.</summary>
    private IAudioSource? EnsureSource()
    {
        var backend = Engine?.Audio;
        if (backend is null)
        {
            return _source;
        }

        if (_source is not null && ReferenceEquals(backend, _backend))
        {
            return _source;
        }

        ReleaseSource();
        _backend = backend;
        _source = backend.CreateSource(Node.Name);
        _source.Clip = _clip;
        _source.Loop = _loop;
        ApplyVolume();
        return _source;
    }

    private void ApplyVolume()
    {
        if (_source is not null)
        {
            _source.Volume = _mute ? 0f : _volume;
        }
    }

    private void ReleaseSource()
    {
        if (_source is not null)
        {
            _backend?.ReleaseSource(_source);
        }

        _source = null;
        _backend = null;
    }
}
