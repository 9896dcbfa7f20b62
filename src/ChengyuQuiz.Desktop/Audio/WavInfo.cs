using System.Buffers.Binary;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>
/// The format and sample data of a RIFF WAV file, read from its chunks. Silent clips take their length from
/// here, and 16-bit PCM goes to the sound device straight from here: MonoGame's own reader trips over the
/// extra chunks (LIST, odd-sized padding) that common tools write.
/// </summary>
public readonly record struct WavInfo(int FormatTag, int Channels, int SampleRate, int BitsPerSample, int ByteRate, int DataOffset, int DataLength)
{
    public const int PcmFormat = 1;

    public float Length => ByteRate > 0 ? DataLength / (float)ByteRate : 0f;

    public bool IsPcm16 => FormatTag == PcmFormat && BitsPerSample == 16 && Channels is 1 or 2;

    public static bool TryGetLength(ReadOnlySpan<byte> wav, out float seconds)
    {
        var ok = TryRead(wav, out var info);
        seconds = ok ? info.Length : 0f;
        return ok;
    }

    public static bool TryRead(ReadOnlySpan<byte> wav, out WavInfo info)
    {
        info = default;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            return false;

        WavInfo format = default;
        var hasFormat = false;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= wav.Length)
            {
                var f = wav.Slice(body, 16);
                format = new WavInfo(
                    BinaryPrimitives.ReadUInt16LittleEndian(f),
                    BinaryPrimitives.ReadUInt16LittleEndian(f[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(f[4..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(f[14..]),
                    BinaryPrimitives.ReadInt32LittleEndian(f[8..]),
                    0,
                    0);
                hasFormat = format.ByteRate > 0 && format.Channels > 0;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!hasFormat)
                    return false;
                var available = Math.Max(0, wav.Length - body);
                info = format with { DataOffset = body, DataLength = (int)Math.Min(size, (uint)available) };
                return true;
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > int.MaxValue)
                return false;
            pos = (int)next;
        }

        return false;
    }
}
