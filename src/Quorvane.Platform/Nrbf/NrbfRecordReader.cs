using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Runtime.Serialization;
using System.Text;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Reads the primitive parts of [MS-NRBF] records from a stream through a fixed buffer. Every
/// length is checked against what the stream can still hold before anything is allocated for it.
/// </summary>
internal sealed class NrbfRecordReader
{
    // A small file gets a buffer in proportion, so the buffer stays a small part of what is read.
    private const int MaxBufferSize = 1 << 16;
    private const int MinBufferSize = 1 << 13;

    private static readonly UTF8Encoding utf8 = new(false, true);

    private readonly Stream input;
    private readonly byte[] buffer;
    private readonly long knownLength;
    private int position;
    private int end;
    private long consumedBefore;

    public NrbfRecordReader(Stream input)
    {
        this.input = input;
        knownLength = input.CanSeek ? input.Length - input.Position : -1;
        buffer = new byte[knownLength < 0 ? MaxBufferSize : (int)Math.Clamp(knownLength / 64, MinBufferSize, MaxBufferSize)];
    }

    /// <summary>Bytes read so far.</summary>
    public long Consumed => consumedBefore + position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (position == end)
            Fill(1);
        return buffer[position++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        if (end - position < 4)
            Fill(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(position));
        position += 4;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64()
    {
        if (end - position < 8)
            Fill(8);
        long value = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(position));
        position += 8;
        return value;
    }

    /// <summary>A length-prefixed UTF-8 string of at most <paramref name="maxBytes"/> bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string ReadString(int maxBytes) => Decode(CheckedLength(maxBytes));

    // A string's byte count, refused before anything is allocated for it when it is longer than
    // allowed or than what the stream still holds.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CheckedLength(int maxBytes)
    {
        int length = ReadLength();
        if (length > maxBytes)
            throw new SerializationException($"A string of {length} bytes is longer than the {maxBytes} allowed here");
        if (knownLength >= 0 && length > knownLength - Consumed)
            throw new SerializationException($"A string of {length} bytes runs past the end of the stream");
        return length;
    }

    // The string is built straight from the buffer unless it is longer than the buffer.
    [MethodImpl(Hot)]
    private string Decode(int length)
    {
        try
        {
            if (length <= buffer.Length)
            {
                if (end - position < length)
                    Fill(length);
                string value = utf8.GetString(buffer, position, length);
                position += length;
                return value;
            }
            return utf8.GetString(ReadLarge(length));
        }
        catch (DecoderFallbackException e)
        {
            throw new SerializationException("A string is not valid UTF-8", e);
        }
    }

    /// <summary>Passes over a length-prefixed string, with the same checks as reading it (its UTF-8 aside).</summary>
    [MethodImpl(Hot)]
    public void SkipString(int maxBytes)
    {
        int length = CheckedLength(maxBytes);
        while (length > 0)
        {
            if (position == end)
                Fill(1);
            int take = Math.Min(end - position, length);
            position += take;
            length -= take;
        }
    }

    /// <summary>
    /// A length-prefixed name compared with <paramref name="expected"/> in place: null when it is
    /// that name, otherwise the name read (for the error), so an expected name costs no allocation.
    /// </summary>
    [MethodImpl(Hot)]
    public string ReadNameUnless(byte[] expected, int maxBytes)
    {
        int length = CheckedLength(maxBytes);
        if (length == expected.Length && length <= buffer.Length)
        {
            if (end - position < length)
                Fill(length);
            if (buffer.AsSpan(position, length).SequenceEqual(expected))
            {
                position += length;
                return null;
            }
        }
        return Decode(length);
    }

    // Direct access for a parser that walks whole records in the buffer itself.
    internal byte[] Bytes => buffer;
    internal int Position { get => position; set => position = value; }
    internal int End => end;

    /// <summary>Makes <paramref name="count"/> bytes available, or all the stream still holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Prefetch(int count)
    {
        if (end - position < count)
            PrefetchMore(count);
    }

    private void PrefetchMore(int count) => FillUpTo(count);

    /// <summary>Reads the stream again from <paramref name="start"/>.</summary>
    public void Restart(long start)
    {
        input.Position = start;
        position = 0;
        end = 0;
        consumedBefore = 0;
    }

    // The 7-bit encoded byte count of a string: at most five bytes, never negative.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadLength()
    {
        if (position < end && buffer[position] < 0x80)
            return buffer[position++];
        return ReadLongLength();
    }

    private int ReadLongLength()
    {
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x07)
                break;
            value |= (b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
        throw new SerializationException("A string length is malformed");
    }

    // A string longer than the buffer, gathered in a block that grows only as its bytes arrive.
    private byte[] ReadLarge(int length)
    {
        byte[] gathered = new byte[Math.Min(length, MaxBufferSize * 4)];
        int have = 0;
        while (have < length)
        {
            if (position == end)
                Fill(1);
            if (have == gathered.Length)
                Array.Resize(ref gathered, (int)Math.Min(length, 2L * gathered.Length));
            int take = Math.Min(end - position, length - have);
            take = Math.Min(take, gathered.Length - have);
            Buffer.BlockCopy(buffer, position, gathered, have, take);
            position += take;
            have += take;
        }
        return gathered;
    }

    // Makes at least count bytes available; the stream ending first means the file is cut short.
    [MethodImpl(Hot)]
    private void Fill(int count)
    {
        if (!FillUpTo(count))
            throw new SerializationException("The stream ends inside a record");
    }

    // Moves what is left to the front of the buffer and reads until count bytes are there or the stream ends.
    [MethodImpl(Hot)]
    private bool FillUpTo(int count)
    {
        int left = end - position;
        if (left > 0 && position > 0)
            Buffer.BlockCopy(buffer, position, buffer, 0, left);
        consumedBefore += position;
        position = 0;
        end = left;
        while (end < count)
        {
            int read = input.Read(buffer, end, buffer.Length - end);
            if (read <= 0)
                return false;
            end += read;
        }
        return true;
    }
}
