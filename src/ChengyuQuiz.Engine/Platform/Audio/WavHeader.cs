using System.Buffers.Binary;

namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>The format and the sample data's place in a RIFF/WAVE file (PCM, IEEE float or their extensible form).</summary>
public sealed record WavHeader(int FormatTag, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, int DataOffset, int DataLength)
{
    public const int Pcm = 1;
    public const int IeeeFloat = 3;
    private const int Extensible = 0xFFFE;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)(DataLength / BlockAlign) / SampleRate);

    /// <exception cref="InvalidDataException">Not a WAV file, or one without a usable format or data chunk.</exception>
    public static WavHeader Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        }

        (int Tag, int Channels, int Rate, int Bits, int Align)? format = null;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            // A truncated file, or one written while streaming, may claim more data than it holds.
            var available = (int)Math.Min(size, (uint)(file.Length - body));

            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(file.Slice(body, available));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("WAV data comes before its format chunk.");
                }

                return new WavHeader(f.Tag, f.Channels, f.Rate, f.Bits, f.Align, body, available - (available % f.Align));
            }

            offset = body + available + (int)(size & 1); // chunks are padded to even sizes
        }

        throw new InvalidDataException(format is null ? "WAV file has no format chunk." : "WAV file has no data chunk.");
    }

    private static (int, int, int, int, int) ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            throw new InvalidDataException("WAV format chunk is too short.");
        }

        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == Extensible && fmt.Length >= 26)
        {
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
        }

        if (tag is not (Pcm or IeeeFloat))
        {
            throw new InvalidDataException($"WAV format {tag} is not PCM or IEEE float.");
        }

        if (channels < 1 || rate < 1 || bits < 8 || bits % 8 != 0 || align != channels * (bits / 8))
        {
            throw new InvalidDataException($"WAV format is inconsistent: {channels} channels, {rate} Hz, {bits} bits, block {align}.");
        }

        return (tag, channels, rate, bits, align);
    }
}
