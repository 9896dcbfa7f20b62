using System.Buffers.Binary;
using System.Text;

namespace ChengyuQuiz.Engine.Tests.Platform.Support;

/// <summary>Small RIFF/WAVE files for tests, chunk by chunk.</summary>
public static class WavBuilder
{
    public static byte[] Pcm(int channels, int rate, int bits, int dataBytes) =>
        File(Chunk("fmt ", Format(1, channels, rate, bits)), Chunk("data", new byte[dataBytes]));

    public static byte[] Format(int tag, int channels, int rate, int bits, int? align = null, byte[]? extra = null)
    {
        var fmt = new byte[16 + (extra?.Length ?? 0)];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        var blockAlign = align ?? channels * bits / 8;
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        extra?.CopyTo(fmt, 16);
        return fmt;
    }

    public static byte[] Chunk(string id, byte[] body, uint? claimedSize = null)
    {
        var padded = body.Length + (body.Length & 1);
        var chunk = new byte[8 + padded];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), claimedSize ?? (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] File(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
        body.CopyTo(file, 12);
        return file;
    }
}
