using System.Buffers.Binary;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL Soft). <see cref="Create"/> opens the device up front: MonoGame would
/// otherwise throw at the first sound on a machine without one. Any failure there gives a silent backend.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly HashSet<MonoGameAudioClip> _resident = [];
    private readonly List<MonoGameAudioSource> _sources = [];

    private MonoGameAudioBackend(string deviceName) => DeviceName = deviceName;

    /// <summary>The sound device played on, as OpenAL names it.</summary>
    public string DeviceName { get; }

    /// <summary>The MonoGame backend, or a silent one (with one log line) when there is no usable sound device.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Any failure to open the sound device means silence, never a failed start.")]
    public static IAudioBackend Create()
    {
        try
        {
            OpenAlNative.SilenceAlsaErrors();
            SoundEffect.Initialize();
            // After a failed start MonoGame's Initialize returns quietly, so a second Create has to try a sound.
            new SoundEffect(new byte[4], 0, 4, 8000, AudioChannels.Mono, 0, 0).Dispose();
            return new MonoGameAudioBackend(OpenAlNative.CurrentDeviceName() ?? "OpenAL");
        }
        catch (NoAudioHardwareException)
        {
            // MonoGame's message points at the console output that was silenced above.
            Log.Info("No audio device could be opened; playing silently");
        }
        catch (DllNotFoundException e)
        {
            Log.Info($"OpenAL library not found ({e.Message}); playing silently");
        }
        catch (Exception e)
        {
            Log.Info($"Audio could not start ({e.GetType().Name}: {e.Message}); playing silently");
        }

        return new SilentAudioBackend();
    }

    public IReadOnlyCollection<IAudioClip> ResidentClips => _resident;

    public IAudioSource CreateSource(string name)
    {
        var source = new MonoGameAudioSource(name);
        _sources.Add(source);
        return source;
    }

    public void ReleaseSource(IAudioSource source)
    {
        if (source is MonoGameAudioSource mono && _sources.Remove(mono))
            mono.Dispose();
    }

    /// <exception cref="InvalidDataException">Not a WAV file, or one MonoGame cannot play.</exception>
    public IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes)
    {
        var header = WavHeader.Parse(wavBytes.Span);
        if (header.Channels is not (1 or 2))
            throw new InvalidDataException($"WAV clip '{name}' has {header.Channels} channels; only mono and stereo play.");
        var pcm = ToPcm16(header, wavBytes.Span.Slice(header.DataOffset, header.DataLength));
        var channels = header.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        try
        {
            var clip = new MonoGameAudioClip(name, pcm, header.SampleRate, channels, this);
            _resident.Add(clip);
            return clip;
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"WAV clip '{name}' cannot play: {e.Message}", e);
        }
    }

    public void ReleaseClip(IAudioClip clip)
    {
        if (clip is not MonoGameAudioClip mono || !_resident.Contains(mono))
            return;
        foreach (var source in _sources)
        {
            if (source.IsAudible(mono))
                return;
        }

        mono.ReleaseEffect();
    }

    /// <summary>Frees the voices of finished one-shots, so a busy frame never runs out of them.</summary>
    public void Update(float seconds)
    {
        foreach (var source in _sources)
            source.RecycleFinishedOneShots();
    }

    public void Dispose()
    {
        foreach (var source in _sources)
            source.Dispose();
        _sources.Clear();
        foreach (var clip in _resident.ToArray())
            clip.Dispose();
        _resident.Clear();
    }

    /// <summary>Before a clip's sound goes, every instance made from it: OpenAL keeps a buffer that a voice still holds.</summary>
    internal void Detach(MonoGameAudioClip clip)
    {
        foreach (var source in _sources)
            source.DropInstancesOf(clip);
        _resident.Remove(clip);
    }

    internal void MakeResident(MonoGameAudioClip clip) => _resident.Add(clip);

    /// <summary>The samples as 16-bit PCM, which is what MonoGame's buffers take: 8, 24 and 32-bit PCM and float are converted.</summary>
    internal static byte[] ToPcm16(WavHeader header, ReadOnlySpan<byte> data)
    {
        var bytesPerSample = header.BitsPerSample / 8;
        if (header.FormatTag == WavHeader.Pcm && bytesPerSample == 2)
            return data.ToArray();
        var samples = data.Length / bytesPerSample;
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            float value = (header.FormatTag, bytesPerSample) switch
            {
                (WavHeader.IeeeFloat, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (WavHeader.IeeeFloat, 8) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (WavHeader.Pcm, 1) => (s[0] - 128) / 128f,
                (WavHeader.Pcm, 3) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                (WavHeader.Pcm, 4) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"WAV samples of {header.BitsPerSample} bits (format {header.FormatTag}) cannot play."),
            };
            var sample = (short)Math.Clamp(MathF.Round(value * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), sample);
        }

        return pcm;
    }
}

/// <summary>
/// A clip's 16-bit samples and the MonoGame sound made from them. Releasing drops the sound (its OpenAL buffer)
/// and keeps the samples, so the next play makes it again; disposing drops both for good.
/// </summary>
public sealed class MonoGameAudioClip : IAudioClip, IDisposable
{
    private readonly MonoGameAudioBackend _backend;
    private SoundEffect? _effect;

    internal MonoGameAudioClip(string name, byte[] pcm16, int sampleRate, AudioChannels channels, MonoGameAudioBackend backend)
    {
        Name = name;
        Pcm = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
        _backend = backend;
        _effect = MakeEffect();
        Length = (float)_effect.Duration.TotalSeconds;
    }

    public string Name { get; }

    public float Length { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Whether the sound is on the device now.</summary>
    public bool IsResident => _effect is not null;

    /// <summary>The sound, made again after a release; null once disposed.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (_effect is null && !IsDisposed)
            {
                _effect = MakeEffect();
                _backend.MakeResident(this);
            }

            return _effect;
        }
    }

    internal byte[] Pcm { get; private set; }

    internal int SampleRate { get; }

    internal AudioChannels Channels { get; }

    internal int BlockAlign => Channels == AudioChannels.Stereo ? 4 : 2;

    public void Dispose()
    {
        if (IsDisposed)
            return;
        ReleaseEffect();
        IsDisposed = true;
        Pcm = [];
    }

    internal void ReleaseEffect()
    {
        _backend.Detach(this);
        _effect?.Dispose();
        _effect = null;
    }

    private SoundEffect MakeEffect() => new(Pcm, 0, Pcm.Length - (Pcm.Length % BlockAlign), SampleRate, Channels, 0, 0);
}

/// <summary>
/// One sound instance for the clip and short-lived ones for one-shots, so Stop and Pause reach them too.
/// MonoGame instances cannot seek, so the clip's position is kept on a stopwatch and a seek plays the rest of
/// the clip from a sound made of the remaining samples.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A sound plays in real time on the device, so its position is measured in real time.")]
public sealed class MonoGameAudioSource : IAudioSource, IDisposable
{
    private readonly List<(SoundEffectInstance Shot, MonoGameAudioClip Clip)> _oneShots = [];
    private readonly Stopwatch _clock = new();
    private SoundEffectInstance? _instance;
    private MonoGameAudioClip? _instanceClip;
    private SoundEffect? _seekEffect;
    private IAudioClip? _clip;
    private float _startOffset;
    private bool _loop;
    private float _volume = 1f;
    private bool _enabled = true;
    private bool _paused;
    private bool _released;

    internal MonoGameAudioSource(string name) => Name = name;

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
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_instance is not null)
                Guard(() => _instance.Volume = _volume);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_instance is { State: SoundState.Stopped })
                Guard(() => _instance.IsLooped = value);
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (!value)
                Stop();
            _enabled = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_paused)
                return false;
            if (_instance is { State: SoundState.Playing })
                return true;
            foreach (var (shot, _) in _oneShots)
            {
                if (shot.State == SoundState.Playing)
                    return true;
            }

            return false;
        }
    }

    public float Time
    {
        get
        {
            if (_clip is not { Length: > 0f } clip || _instance is null || _instance.State == SoundState.Stopped)
                return 0f;
            var t = _startOffset + (float)_clock.Elapsed.TotalSeconds;
            return _loop ? t % clip.Length : Math.Min(t, clip.Length);
        }
        set
        {
            if (_clip is not MonoGameAudioClip clip || _instance is null || _instance.State == SoundState.Stopped)
                return;
            var wasPaused = _paused;
            Start(clip, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, clip.Length));
            if (wasPaused)
                Pause();
        }
    }

    public void Play()
    {
        if (!_enabled || _released || _clip is not MonoGameAudioClip clip)
            return;
        Start(clip, 0f);
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        _paused = true;
        _clock.Stop();
        if (_instance is { State: SoundState.Playing })
            Guard(_instance.Pause);
        foreach (var (shot, _) in _oneShots)
        {
            if (shot.State == SoundState.Playing)
                Guard(shot.Pause);
        }
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        if (_instance is { State: SoundState.Paused })
        {
            Guard(_instance.Resume);
            _clock.Start();
        }

        foreach (var (shot, _) in _oneShots)
        {
            if (shot.State == SoundState.Paused)
                Guard(shot.Resume);
        }
    }

    public void Stop()
    {
        _paused = false;
        _clock.Reset();
        DisposeInstance();
        foreach (var (shot, _) in _oneShots)
            Guard(shot.Dispose);
        _oneShots.Clear();
    }

    /// <summary>Stops the source and releases its sound instances; it plays nothing afterwards.</summary>
    public void Dispose()
    {
        Stop();
        _released = true;
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_enabled || _released || clip is not MonoGameAudioClip monoClip)
            return;
        Guard(() =>
        {
            RecycleFinishedOneShots();
            if (monoClip.Effect is not { } effect)
                return;
            var shot = effect.CreateInstance();
            shot.Volume = Math.Clamp(_volume * volumeScale, 0f, 1f);
            shot.Play();
            _oneShots.Add((shot, monoClip));
        });
    }

    private void Start(MonoGameAudioClip clip, float offset)
    {
        DisposeInstance();
        _paused = false;
        Guard(() =>
        {
            // Looping can only be set on a stopped instance, so every start builds one afresh.
            if (clip.Effect is not { } effect)
                return;
            if (offset > 0f)
            {
                var skip = (int)(offset * clip.SampleRate) * clip.BlockAlign;
                var rest = clip.Pcm.Length - skip;
                rest -= rest % clip.BlockAlign;
                if (rest < clip.BlockAlign)
                    return;
                _seekEffect = new SoundEffect(clip.Pcm, skip, rest, clip.SampleRate, clip.Channels, 0, 0);
                effect = _seekEffect;
            }

            _instance = effect.CreateInstance();
            _instanceClip = clip;
            _instance.IsLooped = _loop && offset == 0f;
            _instance.Volume = _volume;
            _instance.Play();
            _startOffset = offset;
            _clock.Restart();
        });
    }

    internal void RecycleFinishedOneShots()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Shot.State != SoundState.Stopped)
                continue;
            Guard(_oneShots[i].Shot.Dispose);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Whether the clip plays here now (paused counts: it would go on).</summary>
    internal bool IsAudible(MonoGameAudioClip clip)
    {
        if (ReferenceEquals(_instanceClip, clip) && _instance is { State: not SoundState.Stopped })
            return true;
        foreach (var (shot, from) in _oneShots)
        {
            if (ReferenceEquals(from, clip) && shot.State != SoundState.Stopped)
                return true;
        }

        return false;
    }

    internal void DropInstancesOf(MonoGameAudioClip clip)
    {
        if (ReferenceEquals(_instanceClip, clip))
        {
            _paused = false;
            _clock.Reset();
            DisposeInstance();
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_oneShots[i].Clip, clip))
                continue;
            Guard(_oneShots[i].Shot.Dispose);
            _oneShots.RemoveAt(i);
        }
    }

    private void DisposeInstance()
    {
        var instance = _instance;
        var seek = _seekEffect;
        _instance = null;
        _instanceClip = null;
        _seekEffect = null;
        if (instance is not null)
            Guard(instance.Dispose);
        if (seek is not null)
            Guard(seek.Dispose);
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A sound that fails to play (too many voices, a lost device) must not break the caller's frame.")]
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Audio: {e.GetType().Name}: {e.Message}");
        }
    }
}
