using System.Buffers.Binary;
using ChengyuQuiz.Desktop.Audio;

namespace ChengyuQuiz.Desktop.Tests.Audio;

public class AudioTests
{
    /// <summary>A mono 16-bit PCM WAV of the given length, with an extra chunk before the data as some tools write.</summary>
    internal static byte[] Wav(float seconds, int sampleRate = 22050)
    {
        var samples = (int)(seconds * sampleRate);
        var dataBytes = samples * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(4 + (8 + 16) + (8 + 3 + 1) + (8 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("LIST"u8);
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < samples; i++)
            w.Write((short)(Math.Sin(i * 0.05) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.25f)]
    public void WavHeaderGivesTheLength(float seconds)
    {
        Assert.True(WavInfo.TryGetLength(Wav(seconds), out var length));
        Assert.Equal(seconds, length, 1e-3f);
    }

    [Fact]
    public void NonWavBytesHaveNoLength()
    {
        var truncated = Wav(1f)[..30];
        var bogus = Wav(1f);
        BinaryPrimitives.WriteUInt32LittleEndian(bogus.AsSpan(8), 0x45564157 ^ 1);

        Assert.False(WavInfo.TryGetLength("not a wav at all"u8, out _));
        Assert.False(WavInfo.TryGetLength(truncated, out _));
        Assert.False(WavInfo.TryGetLength(bogus, out _));
    }

    [Fact]
    public void SilentBackendKeepsClipLengthsAndSourceSettings()
    {
        using var audio = new SilentAudioBackend();

        var clip = audio.LoadClip("ui_Sound_Win", Wav(1.5f));
        using var source = audio.CreateSource();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(clip!);

        Assert.Equal(1.5f, clip!.Length, 1e-3f);
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
        Assert.False(source.IsPlaying);
        Assert.Null(audio.LoadClip("broken", new byte[] { 1, 2, 3 }));
    }

    /// <summary>With a device, a null device (CI sets ALSOFT_DRIVERS=null) or none at all, sound never throws.</summary>
    [Fact]
    public void MonoGameBackendPlaysOrFallsBackToSilenceWithoutThrowing()
    {
        using var audio = MonoGameAudioBackend.Create();

        var clip = audio.LoadClip("beep", Wav(0.25f));
        Assert.NotNull(clip);
        Assert.Equal(0.25f, clip.Length, 1e-2f);
        using var source = audio.CreateSource();
        source.Clip = clip;
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        source.Loop = true;
        source.Play();
        source.Pause();
        source.UnPause();
        source.PlayOneShot(clip, 0.5f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
