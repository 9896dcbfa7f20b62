namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>What the host's sound system offers the engine: sources to play on and clips decoded from WAV.</summary>
public interface IAudioBackend
{
    IAudioSource CreateSource(string name);

    /// <summary>Stops the source and frees what it holds on the device; the source plays nothing afterwards.</summary>
    void ReleaseSource(IAudioSource source);

    /// <summary>Decodes a RIFF/WAVE file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file the backend can play.</exception>
    IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes);

    /// <summary>The clips holding device memory now (loaded and neither released nor disposed).</summary>
    IReadOnlyCollection<IAudioClip> ResidentClips { get; }

    /// <summary>
    /// Frees the clip's device memory while keeping it usable: a later play makes it resident again. Nothing
    /// happens to a clip that is still audible somewhere.
    /// </summary>
    void ReleaseClip(IAudioClip clip);

    /// <summary>Called by the loop at the end of every frame with the frame's unscaled length.</summary>
    void Update(float seconds);
}
