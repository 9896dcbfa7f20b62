namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>What the host's sound system offers the engine: sources to play on and clips decoded from WAV.</summary>
public interface IAudioBackend
{
    IAudioSource CreateSource(string name);

    /// <summary>Decodes a RIFF/WAVE file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file the backend can play.</exception>
    IAudioClip LoadClip(string name, ReadOnlyMemory<byte> wavBytes);
}
