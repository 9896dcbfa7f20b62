using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL Soft). <see cref="Create"/> initialises the device up front: MonoGame would
/// otherwise throw at the first sound on a machine without one. Any failure there gives a silent backend.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private MonoGameAudioBackend()
    {
    }

    public bool IsSilent => false;

    /// <summary>The MonoGame backend, or a silent one (with one log line) when there is no usable sound device.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            SoundEffect.Initialize();
            return new MonoGameAudioBackend();
        }
        catch (NoAudioHardwareException e)
        {
            Log.Info($"No audio device ({e.Message}); playing silently");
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

    public IAudioClip? LoadClip(string name, ReadOnlyMemory<byte> wav)
    {
        try
        {
            var bytes = wav.ToArray();
            if (WavInfo.TryRead(bytes, out var info) && info.IsPcm16)
            {
                var count = info.DataLength - (info.DataLength % (2 * info.Channels));
                var channels = info.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
                return new MonoGameAudioClip(name, new SoundEffect(bytes, info.DataOffset, count, info.SampleRate, channels, 0, 0));
            }

            using var stream = new MemoryStream(bytes, writable: false);
            return new MonoGameAudioClip(name, SoundEffect.FromStream(stream));
        }
        catch (Exception e)
        {
            Log.Error($"Audio clip '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    public IAudioSource CreateSource() => new MonoGameAudioSource();

    public void Dispose()
    {
    }
}

public sealed class MonoGameAudioClip : IAudioClip, IDisposable
{
    internal MonoGameAudioClip(string name, SoundEffect effect)
    {
        Name = name;
        Effect = effect;
    }

    public string Name { get; }

    public float Length => (float)Effect.Duration.TotalSeconds;

    internal SoundEffect Effect { get; }

    public void Dispose() => Effect.Dispose();
}

/// <summary>One sound effect instance for the clip, and short-lived instances for one-shots so Stop can end them too.</summary>
public sealed class MonoGameAudioSource : IAudioSource
{
    private readonly List<SoundEffectInstance> m_oneShots = [];
    private SoundEffectInstance? m_instance;
    private IAudioClip? m_clip;
    private bool m_loop;
    private float m_volume = 1f;

    public IAudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(value, m_clip))
                return;
            DisposeInstance();
            m_clip = value;
        }
    }

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (m_instance is not null && m_instance.State == SoundState.Stopped)
                Guard(() => m_instance.IsLooped = value);
        }
    }

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            if (m_instance is not null)
                Guard(() => m_instance.Volume = m_volume);
        }
    }

    public bool IsPlaying => m_instance is { State: SoundState.Playing };

    public void Play()
    {
        if (m_clip is not MonoGameAudioClip clip)
            return;
        Guard(() =>
        {
            // Looping can only be set on a stopped instance, so a restart builds it afresh.
            DisposeInstance();
            m_instance = clip.Effect.CreateInstance();
            m_instance.IsLooped = m_loop;
            m_instance.Volume = m_volume;
            m_instance.Play();
        });
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        if (clip is not MonoGameAudioClip monoClip)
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

    public void Pause()
    {
        if (m_instance is { State: SoundState.Playing })
            Guard(m_instance.Pause);
    }

    public void UnPause()
    {
        if (m_instance is { State: SoundState.Paused })
            Guard(m_instance.Resume);
    }

    public void Stop()
    {
        if (m_instance is not null)
            Guard(() => m_instance.Stop());
        foreach (var shot in m_oneShots)
            Guard(shot.Dispose);
        m_oneShots.Clear();
    }

    public void Dispose()
    {
        Stop();
        DisposeInstance();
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
        if (m_instance is null)
            return;
        var instance = m_instance;
        m_instance = null;
        Guard(instance.Dispose);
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
