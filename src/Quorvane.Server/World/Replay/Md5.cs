/*
 * Computes an MD5 digest of a span already complete in memory, with all working storage on the
 * stack. HashData runs Block over each full 64-byte piece of the input, then over a padded tail.
 * The four words a to d carry the running state from block to block by reference, so the blocks
 * must be processed in order, and they become the digest only after the last tail block.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quorvane.Server.World.Replay;

/// <summary>
/// MD5 in managed code for the short texts a punch covers. An upload checks one digest per record, and the
/// platform's one-shot call into the system library costs several times the hashing itself at this size.
/// </summary>
public static class Md5
{
    public const int HashSize = 16;

    /// <summary>
    /// One additive constant per step, indexed by the step number in Block, so the order matters as
    /// much as the values.
    /// </summary>
    static readonly uint[] K =
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    static readonly int[] Shift =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>Writes the MD5 digest of <paramref name="data"/> to the first 16 bytes of <paramref name="digest"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        if (digest.Length < HashSize) throw new ArgumentException("digest needs 16 bytes", nameof(digest));
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
        // Rounds down to a multiple of 64: 130 bytes give 128 and leave 2 for the tail; empty
        // input gives 0 and is hashed from the tail alone.
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64)
            Block(data.Slice(at, 64), ref a, ref b, ref c, ref d);

        // The rest, the 0x80 marker and the length in bits fill one or two final blocks.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        int rest = data.Length - whole;
        data[whole..].CopyTo(tail);
        tail[rest] = 0x80;
        // The marker takes one byte and the length eight, so at most 55 leftover bytes fit one
        // block. With 56, the marker would land on the length field at 56..63.
        int tailLength = rest < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail[(tailLength - 8)..], (ulong)data.Length * 8);
        for (int at = 0; at < tailLength; at += 64)
            Block(tail.Slice(at, 64), ref a, ref b, ref c, ref d);

        BinaryPrimitives.WriteUInt32LittleEndian(digest, a);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[4..], b);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[8..], c);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[12..], d);
    }

    static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(4 * i)..]);
        uint a = a0, b = b0, c = c0, d = d0;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            // Each round of 16 steps mixes differently and reads the words in its own order: step
            // 17 takes word (5 * 17 + 1) & 15 = 6.
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            // These sums must wrap modulo 2^32; overflow checking would break the hash.
            f += a + K[i] + m[g];
            // The words rotate roles; b is updated last because c needs its old value.
            a = d;
            d = c;
            c = b;
            b += BitOperations.RotateLeft(f, Shift[i]);
        }
        a0 += a;
        b0 += b;
        c0 += c;
        d0 += d;
    }
}
