using System.Buffers.Binary;
using System.Numerics;

namespace ChengyuQuiz.Game;

/// <summary>
/// TEA on runs of 8-byte blocks whose two words are big-endian. Blocks are independent (codebook mode), so several are
/// ciphered side by side in vector lanes; the result is the same as one block after another.
/// </summary>
internal static class TeaBlocks
{
    public const uint kDelta = 0x9E3779B9;
    public const uint kDecipherSum = 0xC6EF3720; // 32 * delta, mod 2^32
    public const int kCycles = 32;
    public const int kBlockSize = 8;

    public static void Encipher(ref uint v0, ref uint v1, ReadOnlySpan<uint> k)
    {
        uint k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3];
        uint sum = 0;
        for (var i = 0; i < kCycles; i++)
        {
            sum += kDelta;
            v0 += ((v1 << 4) + k0) ^ (v1 + sum) ^ ((v1 >> 5) + k1);
            v1 += ((v0 << 4) + k2) ^ (v0 + sum) ^ ((v0 >> 5) + k3);
        }
    }

    public static void Decipher(ref uint v0, ref uint v1, ReadOnlySpan<uint> k)
    {
        uint k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3];
        var sum = kDecipherSum;
        for (var i = 0; i < kCycles; i++)
        {
            v1 -= ((v0 << 4) + k2) ^ (v0 + sum) ^ ((v0 >> 5) + k3);
            v0 -= ((v1 << 4) + k0) ^ (v1 + sum) ^ ((v1 >> 5) + k1);
            sum -= kDelta;
        }
    }

    /// <summary>Enciphers every whole block of <paramref name="data"/> in place; a tail shorter than a block is left alone.</summary>
    public static void EncipherAll(Span<byte> data, ReadOnlySpan<uint> key)
    {
        for (var i = 0; i + kBlockSize <= data.Length; i += kBlockSize)
        {
            var block = data.Slice(i, kBlockSize);
            var v0 = BinaryPrimitives.ReadUInt32BigEndian(block);
            var v1 = BinaryPrimitives.ReadUInt32BigEndian(block[4..]);
            Encipher(ref v0, ref v1, key);
            BinaryPrimitives.WriteUInt32BigEndian(block, v0);
            BinaryPrimitives.WriteUInt32BigEndian(block[4..], v1);
        }
    }

    /// <summary>Deciphers every whole block of <paramref name="data"/> in place; a tail shorter than a block is left alone.</summary>
    public static void DecipherAll(Span<byte> data, ReadOnlySpan<uint> key)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // As many blocks at once as the machine has lanes; the rest one by one.
            var run = Vector<uint>.Count * kBlockSize;
            Span<uint> words = stackalloc uint[2 * Vector<uint>.Count];
            for (; i + run <= data.Length; i += run)
            {
                DecipherLanes(data.Slice(i, run), words, key);
            }
        }

        for (; i + kBlockSize <= data.Length; i += kBlockSize)
        {
            var block = data.Slice(i, kBlockSize);
            var v0 = BinaryPrimitives.ReadUInt32BigEndian(block);
            var v1 = BinaryPrimitives.ReadUInt32BigEndian(block[4..]);
            Decipher(ref v0, ref v1, key);
            BinaryPrimitives.WriteUInt32BigEndian(block, v0);
            BinaryPrimitives.WriteUInt32BigEndian(block[4..], v1);
        }
    }

    private static void DecipherLanes(Span<byte> blocks, Span<uint> words, ReadOnlySpan<uint> key)
    {
        var lanes = Vector<uint>.Count;
        Gather(blocks, words, lanes);
        var v0 = new Vector<uint>(words[..lanes]);
        var v1 = new Vector<uint>(words[lanes..]);
        var k0 = new Vector<uint>(key[0]);
        var k1 = new Vector<uint>(key[1]);
        var k2 = new Vector<uint>(key[2]);
        var k3 = new Vector<uint>(key[3]);
        var sum = kDecipherSum;
        for (var r = 0; r < kCycles; r++)
        {
            var s = new Vector<uint>(sum);
            v1 -= ((v0 << 4) + k2) ^ (v0 + s) ^ ((v0 >>> 5) + k3);
            v0 -= ((v1 << 4) + k0) ^ (v1 + s) ^ ((v1 >>> 5) + k1);
            sum -= kDelta;
        }

        v0.CopyTo(words[..lanes]);
        v1.CopyTo(words[lanes..]);
        Scatter(words, blocks, lanes);
    }

    // First words of the blocks to words[0..lanes), second words to words[lanes..2*lanes).
    private static void Gather(ReadOnlySpan<byte> blocks, Span<uint> words, int lanes)
    {
        for (var j = 0; j < lanes; j++)
        {
            words[j] = BinaryPrimitives.ReadUInt32BigEndian(blocks[(j * kBlockSize)..]);
            words[lanes + j] = BinaryPrimitives.ReadUInt32BigEndian(blocks[((j * kBlockSize) + 4)..]);
        }
    }

    private static void Scatter(ReadOnlySpan<uint> words, Span<byte> blocks, int lanes)
    {
        for (var j = 0; j < lanes; j++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(blocks[(j * kBlockSize)..], words[j]);
            BinaryPrimitives.WriteUInt32BigEndian(blocks[((j * kBlockSize) + 4)..], words[lanes + j]);
        }
    }
}
