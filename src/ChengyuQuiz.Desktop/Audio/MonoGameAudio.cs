using System.Buffers.Binary;
using System.Diagnostics;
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
    private readonly List<MonoGameAudioClip> m_clips = [];

    private MonoGameAudioBackend(string deviceName) => DeviceName = deviceName;

    /// <summary>The sound device played on, as OpenAL names it.</summary>
    public string DeviceName { get; }

    /// <summary>The MonoGame backend, or a silent one (with one log line) when there is no usable sound device.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            OpenAlNative.SilenceAlsaErrors();
            SoundEffect.Initialize();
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

    public IAudioSource CreateSource(string name) => new MonoGameAudioSource(name);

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
            var clip = new MonoGameAudioClip(name, pcm, header.SampleRate, channels);
            m_clips.Add(clip);
            return clip;
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"WAV clip '{name}' cannot play: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        foreach (var clip in m_clips)
            clip.Dispose();
        m_clips.Clear();
    }

    /// <summary>The samples as 16-bit PCM, which is what MonoGame's buffers take: 8, 24 and 32-bit PCM and float are converted.</summary>
    internal static byte[] ToPcm16(WavHeader header, ReadOnlySpan<byte> data)
    {
        var bytesPerSample = header.BitsPerSample / 8;
        if (header.FormatTag == WavHeader.kPcm && bytesPerSample == 2)
            return data.ToArray();
        var samples = data.Length / bytesPerSample;
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            float value = (header.FormatTag, bytesPerSample) switch
            {
                (WavHeader.kIeeeFloat, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (WavHeader.kIeeeFloat, 8) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (WavHeader.kPcm, 1) => (s[0] - 128) / 128f,
                (WavHeader.kPcm, 3) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                (WavHeader.kPcm, 4) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"WAV samples of {header.BitsPerSample} bits (format {header.FormatTag}) cannot play."),
            };
            var sample = (short)Math.Clamp(MathF.Round(value * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), sample);
        }

        return pcm;
    }
}

/// <summary>A clip's 16-bit samples and the MonoGame sound made from them.</summary>
public sealed class MonoGameAudioClip : IAudioClip, IDisposable
{
    internal MonoGameAudioClip(string name, byte[] pcm16, int sampleRate, AudioChannels channels)
    {
        Name = name;
        Pcm = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
        var count = pcm16.Length - (pcm16.Length % BlockAlign);
        Effect = new SoundEffect(pcm16, 0, count, sampleRate, channels, 0, 0);
    }

    public string Name { get; }

    public float Length => (float)Effect.Duration.TotalSeconds;

    internal SoundEffect Effect { get; }

    internal byte[] Pcm { get; }

    internal int SampleRate { get; }

    internal AudioChannels Channels { get; }

    internal int BlockAlign => Channels == AudioChannels.Stereo ? 4 : 2;

    public void Dispose() => Effect.Dispose();
}

/// <summary>
/// One sound instance for the clip and short-lived ones for one-shots, so Stop and Pause reach them too.
/// MonoGame instances cannot seek, so the clip's position is kept on a stopwatch and a seek plays the rest of
/// the clip from a sound made of the remaining samples.
/// </summary>
public sealed class MonoGameAudioSource : IAudioSource
{
    private readonly List<SoundEffectInstance> m_oneShots = [];
    private readonly Stopwatch m_clock = new();
    private SoundEffectInstance? m_instance;
    private SoundEffect? m_seekEffect;
    private IAudioClip? m_clip;
    private float m_startOffset;
    private bool m_loop;
    private float m_volume = 1f;
    private bool m_enabled = true;
    private bool m_paused;

    internal MonoGameAudioSource(string name) => Name = name;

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
        set
        {
            m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_instance is not null)
                Guard(() => m_instance.Volume = m_volume);
        }
    }

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (m_instance is { State: SoundState.Stopped })
                Guard(() => m_instance.IsLooped = value);
        }
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (!value)
                Stop();
            m_enabled = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (m_paused)
                return false;
            if (m_instance is { State: SoundState.Playing })
                return true;
            foreach (var shot in m_oneShots)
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
            if (m_clip is not { Length: > 0f } clip || m_instance is null || m_instance.State == SoundState.Stopped)
                return 0f;
            var t = m_startOffset + (float)m_clock.Elapsed.TotalSeconds;
            return m_loop ? t % clip.Length : Math.Min(t, clip.Length);
        }
        set
        {
            if (m_clip is not MonoGameAudioClip clip || m_instance is null || m_instance.State == SoundState.Stopped)
                return;
            var wasPaused = m_paused;
            Start(clip, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, clip.Length));
            if (wasPaused)
                Pause();
        }
    }

    public void Play()
    {
        if (!m_enabled || m_clip is not MonoGameAudioClip clip)
            return;
        Start(clip, 0f);
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        m_paused = true;
        m_clock.Stop();
        if (m_instance is { State: SoundState.Playing })
            Guard(m_instance.Pause);
        foreach (var shot in m_oneShots)
        {
            if (shot.State == SoundState.Playing)
                Guard(shot.Pause);
        }
    }

    public void UnPause()
    {
        if (!m_paused)
            return;
        m_paused = false;
        if (m_instance is { State: SoundState.Paused })
        {
            Guard(m_instance.Resume);
            m_clock.Start();
        }

        foreach (var shot in m_oneShots)
        {
            if (shot.State == SoundState.Paused)
                Guard(shot.Resume);
        }
    }

    public void Stop()
    {
        m_paused = false;
        m_clock.Reset();
        DisposeInstance();
        foreach (var shot in m_oneShots)
            Guard(shot.Dispose);
        m_oneShots.Clear();
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_enabled || clip is not MonoGameAudioClip monoClip)
            return;
        Guard(() =>
        {
            RecycleFinishedOneShots();
            var shot = monoClip.Effect.CreateInstance();
            shot.Volume = Math.Clamp(m_volume * volumeScale, 0f, 1f);
            shot.Play();
            m_oneShots.Add(shot);
        });
    }

    private void Start(MonoGameAudioClip clip, float offset)
    {
        DisposeInstance();
        m_paused = false;
        Guard(() =>
        {
            // Looping can only be set on a stopped instance, so every start builds one afresh.
            var effect = clip.Effect;
            if (offset > 0f)
            {
                var skip = (int)(offset * clip.SampleRate) * clip.BlockAlign;
                var rest = clip.Pcm.Length - skip;
                rest -= rest % clip.BlockAlign;
                if (rest < clip.BlockAlign)
                    return;
                m_seekEffect = new SoundEffect(clip.Pcm, skip, rest, clip.SampleRate, clip.Channels, 0, 0);
                effect = m_seekEffect;
            }

            m_instance = effect.CreateInstance();
            m_instance.IsLooped = m_loop && offset == 0f;
            m_instance.Volume = m_volume;
            m_instance.Play();
            m_startOffset = offset;
            m_clock.Restart();
        });
    }

    private void RecycleFinishedOneShots()
    {
        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            if (m_oneShots[i].State != SoundState.Stopped)
                continue;
            m_oneShots[i].Dispose();
            m_oneShots.RemoveAt(i);
        }
    }

    private void DisposeInstance()
    {
        var instance = m_instance;
        var seek = m_seekEffect;
        m_instance = null;
        m_seekEffect = null;
        if (instance is not null)
            Guard(instance.Dispose);
        if (seek is not null)
            Guard(seek.Dispose);
    }

    // A sound that fails to play (too many voices, a lost device) must not break the caller's frame.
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
