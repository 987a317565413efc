using System.Buffers.Binary;
using System.Security.Cryptography;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Replay;

/// <summary>
/// What the server keeps of one board session between uploads: the starting and the current board, how many
/// records were accepted, whether a new building is due, the undo history (bounded) and the ids of the most
/// recent records, which let a resent upload be lined up with what was already applied, and a hash chained over
/// the ids of every accepted record, which a full resend must reproduce.
/// </summary>
public sealed class ReplayState
{
    public const int UndoDepth = 64;
    public const int RecentWindow = 64;
    const byte FormatVersion = 4;
    public const int HashSize = 32;

    public ReplayState(Board start, int defaultZone, int levelCap)
    {
        Start = start.Clone();
        Current = start.Clone();
        DefaultZone = defaultZone;
        LevelCap = levelCap;
        // A session whose land holds no building begins with one new building.
        ExpectNew = !start.HasBuilding();
    }

    ReplayState(Board start, Board current, int defaultZone, int levelCap)
    {
        Start = start;
        Current = current;
        DefaultZone = defaultZone;
        LevelCap = levelCap;
    }

    public Board Start { get; }
    public Board Current { get; private set; }
    /// <summary>The game's seed for new buildings (<see cref="NewBuildingDraw"/>); <see cref="NewBuildingDraw.NoSeed"/> for an older game.</summary>
    public long Seed { get; init; }
    public int DefaultZone { get; }
    public int LevelCap { get; }
    public int AcceptedCount { get; set; }
    public bool ExpectNew { get; set; }
    /// <summary>Set once undo history was dropped beyond <see cref="UndoDepth"/>; a deeper undo then needs a full resend.</summary>
    public bool UndoTruncated { get; set; }
    /// <summary>Boards an undo can restore, newest last; null marks a snapshot without a board.</summary>
    public List<Board> UndoStack { get; } = [];
    public List<ulong> RecentIds { get; } = [];
    public const int ChainBlock = 64;

    /// <summary>
    /// SHA-256 chained over the accepted records' ids in blocks of <see cref="ChainBlock"/>, from all zeros; null when
    /// it is not known. The ids of an unfinished block wait in <see cref="ChainPending"/>.
    /// </summary>
    public byte[] ChainHash { get; set; } = new byte[HashSize];
    public List<ulong> ChainPending { get; } = [];

    /// <summary>Adds one accepted record to the chain.</summary>
    public void Chain(ulong id)
    {
        if (ChainHash is null) return;
        ChainPending.Add(id);
        if (ChainPending.Count < ChainBlock) return;
        Span<byte> input = stackalloc byte[HashSize + 8 * ChainBlock];
        ChainHash.CopyTo(input);
        for (int i = 0; i < ChainBlock; i++) BitConverter.TryWriteBytes(input[(HashSize + 8 * i)..], ChainPending[i]);
        SHA256.HashData(input, ChainHash);
        ChainPending.Clear();
    }

    /// <summary>True when both chains cover the same records.</summary>
    public bool SameChain(ReplayState other) =>
        ChainHash is not null && other.ChainHash is not null && ChainHash.AsSpan().SequenceEqual(other.ChainHash) &&
        ChainPending.SequenceEqual(other.ChainPending);

    public ReplayState Clone()
    {
        var c = new ReplayState(Start.Clone(), Current.Clone(), DefaultZone, LevelCap)
        {
            Seed = Seed,
            AcceptedCount = AcceptedCount,
            ExpectNew = ExpectNew,
            UndoTruncated = UndoTruncated,
            ChainHash = (byte[])ChainHash?.Clone(),
        };
        c.ChainPending.AddRange(ChainPending);
        foreach (var b in UndoStack) c.UndoStack.Add(b?.Clone());
        c.RecentIds.AddRange(RecentIds);
        return c;
    }

    /// <summary>A fresh session on the same land (used for a full resend, which replays from the start).</summary>
    public ReplayState Restart() => new(Start, DefaultZone, LevelCap) { Seed = Seed };

    public void SetCurrent(Board board) => Current = board;


    public void PushUndo(Board board) => UndoStack.Add(board);

    public void Remember(ulong id) => RecentIds.Add(id);

    /// <summary>Drops undo history and record ids beyond what is kept between uploads.</summary>
    public void Trim()
    {
        if (UndoStack.Count > UndoDepth)
        {
            UndoStack.RemoveRange(0, UndoStack.Count - UndoDepth);
            UndoTruncated = true;
        }
        if (RecentIds.Count > RecentWindow) RecentIds.RemoveRange(0, RecentIds.Count - RecentWindow);
    }

    /// <summary>The stored form: fixed header, both boards, undo history, recent ids, the chain, then the seed (little-endian).</summary>
    public byte[] ToBytes()
    {
        int length = 12 + Start.Size * Start.Size + Current.Size * Current.Size + 1 + 1 + 8 * RecentIds.Count + 1 + 8;
        foreach (var b in UndoStack) length += 1 + (b is null ? 0 : b.Size * b.Size);
        if (ChainHash is not null) length += ChainHash.Length + 1 + 8 * ChainPending.Count;
        var data = new byte[length];
        var s = data.AsSpan();
        s[0] = FormatVersion;
        s[1] = (byte)Start.Size;
        s[2] = (byte)DefaultZone;
        BinaryPrimitives.WriteInt32LittleEndian(s[3..], LevelCap);
        BinaryPrimitives.WriteInt32LittleEndian(s[7..], AcceptedCount);
        s[11] = (byte)((ExpectNew ? 1 : 0) | (UndoTruncated ? 2 : 0));
        int at = 12;
        at += Start.CopyTo(s[at..]);
        at += Current.CopyTo(s[at..]);
        s[at++] = (byte)UndoStack.Count;
        foreach (var b in UndoStack)
        {
            s[at++] = b is null ? (byte)0 : (byte)1;
            if (b is not null) at += b.CopyTo(s[at..]);
        }
        s[at++] = (byte)RecentIds.Count;
        foreach (ulong id in RecentIds)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(s[at..], id);
            at += 8;
        }
        s[at++] = ChainHash is null ? (byte)0 : (byte)1;
        if (ChainHash is not null)
        {
            ChainHash.CopyTo(s[at..]);
            at += ChainHash.Length;
            s[at++] = (byte)ChainPending.Count;
            foreach (ulong id in ChainPending)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(s[at..], id);
                at += 8;
            }
        }
        BinaryPrimitives.WriteInt64LittleEndian(s[at..], Seed);
        return data;
    }

    public static ReplayState FromBytes(byte[] data)
    {
        var r = new Reader(data);
        byte version = r.Byte();
        if (version is not (1 or 2 or 3 or FormatVersion)) throw new FormatException("unknown replay state version");
        int size = r.Byte();
        int zone = r.Byte();
        int cap = r.Int32();
        int accepted = r.Int32();
        int flags = r.Byte();
        var start = Board.FromBytes(r.Bytes(size * size));
        var current = Board.FromBytes(r.Bytes(size * size));
        // The seed comes last (format 4); it is read first so that the record stays immutable.
        var s = new ReplayState(start, current, zone, cap)
        {
            Seed = version >= 4 ? BitConverter.ToInt64(data, data.Length - 8) : NewBuildingDraw.NoSeed,
            AcceptedCount = accepted,
            ExpectNew = (flags & 1) != 0,
            UndoTruncated = (flags & 2) != 0,
        };
        int undo = r.Byte();
        for (int i = 0; i < undo; i++)
            s.UndoStack.Add(r.Byte() != 0 ? Board.FromBytes(r.Bytes(size * size)) : null);
        int ids = r.Byte();
        for (int i = 0; i < ids; i++) s.RecentIds.Add(r.UInt64());
        // Older formats kept no chain (1) or chained record by record (2): such a session continues, but a full
        // resend cannot be checked against it.
        s.ChainHash = version == 1 || r.Byte() == 0 ? null : r.Bytes(HashSize).ToArray();
        if (version == 2) s.ChainHash = null;
        if (s.ChainHash is not null)
        {
            int pending = r.Byte();
            for (int i = 0; i < pending; i++) s.ChainPending.Add(r.UInt64());
        }
        return s;
    }

    /// <summary>Reads the stored form; a cut-off record ends in <see cref="EndOfStreamException"/>, a short board in a bad board.</summary>
    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> data = data;
        int at;

        public byte Byte() => at < data.Length ? data[at++] : throw new EndOfStreamException();

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>Up to <paramref name="count"/> bytes: fewer at the end of the data.</summary>
        public ReadOnlySpan<byte> Bytes(int count)
        {
            var part = data.Slice(at, Math.Min(count, data.Length - at));
            at += part.Length;
            return part;
        }

        ReadOnlySpan<byte> Take(int count)
        {
            if (data.Length - at < count) throw new EndOfStreamException();
            var part = data.Slice(at, count);
            at += count;
            return part;
        }
    }
}
