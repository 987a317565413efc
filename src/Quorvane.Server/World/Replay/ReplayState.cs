using System.Security.Cryptography;
using Quorvane.Server.World.Rules;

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
    const byte FormatVersion = 2;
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
    public int DefaultZone { get; }
    public int LevelCap { get; }
    public int AcceptedCount { get; set; }
    public bool ExpectNew { get; set; }
    /// <summary>Set once undo history was dropped beyond <see cref="UndoDepth"/>; a deeper undo then needs a full resend.</summary>
    public bool UndoTruncated { get; set; }
    /// <summary>Boards an undo can restore, newest last; null marks a snapshot without a board.</summary>
    public List<Board> UndoStack { get; } = [];
    public List<ulong> RecentIds { get; } = [];
    /// <summary>SHA-256 chained over the accepted records' ids, from all zeros; null when it is not known.</summary>
    public byte[] ChainHash { get; set; } = new byte[HashSize];

    /// <summary>The chain hash after one more record.</summary>
    public static void Chain(byte[] hash, ulong id)
    {
        Span<byte> input = stackalloc byte[HashSize + 8];
        hash.CopyTo(input);
        BitConverter.TryWriteBytes(input[HashSize..], id);
        SHA256.HashData(input, hash);
    }

    public ReplayState Clone()
    {
        var c = new ReplayState(Start.Clone(), Current.Clone(), DefaultZone, LevelCap)
        {
            AcceptedCount = AcceptedCount,
            ExpectNew = ExpectNew,
            UndoTruncated = UndoTruncated,
            ChainHash = (byte[])ChainHash?.Clone(),
        };
        foreach (var b in UndoStack) c.UndoStack.Add(b?.Clone());
        c.RecentIds.AddRange(RecentIds);
        return c;
    }

    /// <summary>A fresh session on the same land (used for a full resend, which replays from the start).</summary>
    public ReplayState Restart() => new(Start, DefaultZone, LevelCap);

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

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(FormatVersion);
        w.Write((byte)Start.Size);
        w.Write((byte)DefaultZone);
        w.Write(LevelCap);
        w.Write(AcceptedCount);
        w.Write((byte)((ExpectNew ? 1 : 0) | (UndoTruncated ? 2 : 0)));
        w.Write(Start.ToBytes());
        w.Write(Current.ToBytes());
        w.Write((byte)UndoStack.Count);
        foreach (var b in UndoStack)
        {
            w.Write(b is not null);
            if (b is not null) w.Write(b.ToBytes());
        }
        w.Write((byte)RecentIds.Count);
        foreach (ulong id in RecentIds) w.Write(id);
        w.Write(ChainHash is not null);
        if (ChainHash is not null) w.Write(ChainHash);
        w.Flush();
        return ms.ToArray();
    }

    public static ReplayState FromBytes(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        byte version = r.ReadByte();
        if (version is not (1 or FormatVersion)) throw new FormatException("unknown replay state version");
        int size = r.ReadByte();
        int zone = r.ReadByte();
        int cap = r.ReadInt32();
        int accepted = r.ReadInt32();
        int flags = r.ReadByte();
        var start = Board.FromBytes(r.ReadBytes(size * size));
        var current = Board.FromBytes(r.ReadBytes(size * size));
        var s = new ReplayState(start, current, zone, cap)
        {
            AcceptedCount = accepted,
            ExpectNew = (flags & 1) != 0,
            UndoTruncated = (flags & 2) != 0,
        };
        int undo = r.ReadByte();
        for (int i = 0; i < undo; i++)
            s.UndoStack.Add(r.ReadBoolean() ? Board.FromBytes(r.ReadBytes(size * size)) : null);
        int ids = r.ReadByte();
        for (int i = 0; i < ids; i++) s.RecentIds.Add(r.ReadUInt64());
        // The first format kept no chain hash: such a session can continue, but a full resend cannot be checked.
        s.ChainHash = version == 1 || !r.ReadBoolean() ? null : r.ReadBytes(HashSize);
        return s;
    }
}
