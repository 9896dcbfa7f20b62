using System.Buffers.Binary;
using ChengyuQuiz.Desktop.Audio;
using ChengyuQuiz.Engine.Platform.Audio;

namespace ChengyuQuiz.Desktop.Tests.Audio;

public class AudioTests
{
    /// <summary>A mono WAV of the given samples, with an extra chunk before the data as some tools write.</summary>
    internal static byte[] Wav(int formatTag, int bitsPerSample, ReadOnlySpan<byte> samples, int sampleRate = 22050)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(4 + (8 + 16) + (8 + 4) + (8 + samples.Length));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)formatTag);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * bitsPerSample / 8);
        w.Write((short)(bitsPerSample / 8));
        w.Write((short)bitsPerSample);
        w.Write("LIST"u8);
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        return ms.ToArray();
    }

    internal static byte[] Pcm16Wav(float seconds, int sampleRate = 22050)
    {
        var samples = new byte[(int)(seconds * sampleRate) * 2];
        for (var i = 0; i < samples.Length / 2; i++)
            BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(i * 2), (short)(Math.Sin(i * 0.05) * 8000));
        return Wav(WavHeader.Pcm, 16, samples, sampleRate);
    }

    [Fact]
    public void SamplesOfEveryWavFormatBecomeSixteenBitPcm()
    {
        var float32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(float32, 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(float32.AsSpan(4), -1f);
        byte[] pcm8 = [128, 255, 0];
        byte[] pcm24 = [0, 0, 0x40, 0, 0, 0xC0];

        Assert.Equal(new short[] { 16384, -32767 }, Convert(WavHeader.IeeeFloat, 32, float32));
        Assert.Equal(new short[] { 0, 32511, -32767 }, Convert(WavHeader.Pcm, 8, pcm8));
        Assert.Equal(new short[] { 16384, -16384 }, Convert(WavHeader.Pcm, 24, pcm24));
    }

    private static short[] Convert(int formatTag, int bits, byte[] samples)
    {
        var wav = Wav(formatTag, bits, samples);
        var header = WavHeader.Parse(wav);
        var pcm = MonoGameAudioBackend.ToPcm16(header, wav.AsSpan(header.DataOffset, header.DataLength));
        var result = new short[pcm.Length / 2];
        for (var i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2));
        return result;
    }

    /// <summary>With a device, a null device (CI sets ALSOFT_DRIVERS=null) or none at all, sound never throws.</summary>
    [Fact]
    public void MonoGameBackendPlaysOrFallsBackToSilenceWithoutThrowing()
    {
        var audio = MonoGameAudioBackend.Create();
        try
        {
            var clip = audio.LoadClip("beep", Pcm16Wav(0.25f));
            Assert.Equal(0.25f, clip.Length, 1e-2f);
            Assert.Throws<InvalidDataException>(() => audio.LoadClip("broken", new byte[] { 1, 2, 3 }));

            var source = audio.CreateSource("ui");
            source.Clip = clip;
            source.Volume = 2f;
            Assert.Equal(1f, source.Volume);
            source.Loop = true;
            source.Play();
            source.Time = 0.1f;
            source.Pause();
            Assert.False(source.IsPlaying);
            source.UnPause();
            source.PlayOneShot(clip, 0.5f);
            source.Stop();
            Assert.False(source.IsPlaying);
            Assert.Equal(0f, source.Time);
            source.Enabled = false;
            source.Play();
            Assert.False(source.IsPlaying);
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }

    public static TheoryData<string> Backends => ["silent", "device"];

    /// <summary>Release and disposal, the same on the silent backend and on the device (or its silent fallback).</summary>
    [Theory]
    [MemberData(nameof(Backends))]
    public void AReleasedClipComesBackWhenPlayed_AnAudibleOneIsKept_ADisposedOneStopsAndNeverPlays(string kind)
    {
        var audio = kind == "silent" ? new SilentAudioBackend() : MonoGameAudioBackend.Create();
        using var log = LogCapture.OnThisThread();
        try
        {
            var clip = audio.LoadClip("beep", Pcm16Wav(0.5f));
            var other = audio.LoadClip("boop", Pcm16Wav(0.5f));
            Assert.Equal(["beep", "boop"], audio.ResidentClips.Select(c => c.Name).Order(StringComparer.Ordinal));

            audio.ReleaseClip(clip);
            Assert.Equal([other], audio.ResidentClips);
            Assert.Equal(0.5f, clip.Length, 1e-2f);

            var source = audio.CreateSource("fx");
            source.Clip = clip;
            source.Play();
            Assert.Contains(clip, audio.ResidentClips);
            source.PlayOneShot(other);
            audio.ReleaseClip(clip);
            audio.ReleaseClip(other);
            Assert.Equal(2, audio.ResidentClips.Count);

            ((IDisposable)clip).Dispose();
            Assert.True(clip.IsDisposed);
            Assert.DoesNotContain(clip, audio.ResidentClips);
            source.Stop();
            source.Play();
            Assert.False(source.IsPlaying);

            audio.ReleaseSource(source);
            source.PlayOneShot(other);
            Assert.False(source.IsPlaying);
            Assert.Empty(log.Errors);
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }
}
