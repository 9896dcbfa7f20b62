using System.Buffers.Binary;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>The length of a RIFF WAV file read from its header, so silent clips still report their length.</summary>
public static class WavInfo
{
    public static bool TryGetLength(ReadOnlySpan<byte> wav, out float seconds)
    {
        seconds = 0f;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            return false;

        uint byteRate = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= wav.Length)
            {
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                    return false;
                var available = (uint)Math.Max(0, wav.Length - body);
                seconds = Math.Min(size, available) / (float)byteRate;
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
