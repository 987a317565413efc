using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Engine;
using Quorvane.Platform;

namespace Quorvane;

/// <summary>
/// One board snapshot: what happened, the board after it and the record line the backend replays.
/// Snapshots form a chain through previousDisc and nextDisc, newest last.
/// </summary>
[Serializable]
public class Floppy
{
    public const int GAME_DATA_VERSION = 1;

    // Per-record magic numbers lie in [MAGIC_MIN, MAGIC_MAX).
    public const int MAGIC_MIN = 123;
    public const int MAGIC_MAX = 9999;

    public const string MODE_NEW = "N";
    public const string MODE_MOVE = "M";
    public const string MODE_UNDO = "U";
    public const string MODE_DELETE = "D";
    public const string MODE_PAUSE = "P";


    public string mode;
    public string blah;
    public bool sent;
    public FloppyCell[,] grid;
    public Floppy previousDisc;
    public Floppy nextDisc;
    public Floppy undoDisc;

    /// <summary>A new building appeared at <paramref name="position"/>.</summary>
    public Floppy(Floppy previous, Cell[,] board, Vector2 position, SecureInt level)
    {
        link(previous, MODE_NEW);
        int magic = nextMagic();
        string payload = join(formatTime(), formatFloat(position.X), formatFloat(position.Y), level.ToString(), magicText(magic));
        blah = record(mode, payload, magic);
        grid = populateGrid(board);
    }

    /// <summary>A move in the given direction changed the board.</summary>
    public Floppy(Floppy previous, Cell[,] board, SecureInt direction)
    {
        link(previous, MODE_MOVE);
        int magic = nextMagic();
        string payload = join(formatTime(), direction.ToString(), magicText(magic));
        blah = record(mode, payload, magic);
        grid = populateGrid(board);
    }

    /// <summary>An undo (<paramref name="bSide"/> false) or a delete (true) restored or changed the board.</summary>
    public Floppy(Floppy previous, Cell[,] board, bool bSide, string noise, Floppy undoDisc)
    {
        link(previous, bSide ? MODE_DELETE : MODE_UNDO);
        this.undoDisc = undoDisc;
        int magic = nextMagic();
        string payload = join(formatTime(), noise, magicText(magic));
        blah = record(mode, payload, magic);
        grid = populateGrid(board);
    }

    /// <summary>A session start (<paramref name="bSide"/> false) or a resume (true); no board copy.</summary>
    public Floppy(Floppy previous, bool bSide)
    {
        link(previous, MODE_PAUSE);
        int magic = nextMagic();
        int second = nextMagic();
        string payload = join(formatTime(), bSide.ToString(), magicText(second), magicText(magic));
        blah = record(mode, payload, magic);
    }

    private void link(Floppy previous, string recordMode)
    {
        mode = recordMode;
        previousDisc = previous;
        if (previous != null)
            previous.nextDisc = this;
    }

    // Thread-safe: boards of neighbours on other threads draw at the same time. The magic numbers and
    // punch indices are digest noise that no result depends on, drawn wherever a snapshot is made.
#pragma warning disable RS0030 // Digest noise, thread-safe and off the game's seeded sequence on purpose.
    private static int nextMagic() => Random.Shared.Next(MAGIC_MIN, MAGIC_MAX);
#pragma warning restore RS0030

    private static string record(string mode, string payload, int magic) =>
        join(mode, GAME_DATA_VERSION.ToString(CultureInfo.InvariantCulture), payload, punch(magic, payload));

    private static string join(params string[] fields) => string.Join("|", fields);

    private static string formatTime() => formatFloat(Time.time);

    private static string magicText(int magic) => magic.ToString(CultureInfo.InvariantCulture);

    /// <summary>General decimal form with up to 7 significant digits: 12.5 gives "12.5", 3 gives "3".</summary>
    public static string formatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The 7-character punch of a payload, with fresh random indices.</summary>
    public static string punch(int magic, string value)
    {
#pragma warning disable RS0030 // Digest noise, as the magic numbers above.
        Random random = Random.Shared;
#pragma warning restore RS0030
        int i1 = random.Next(0, 31);
        int o = random.Next(-15, 14);
        return punch(punchHash(magic, value), i1, o);
    }

    /// <summary>Upper-case hex MD5 of the decimal magic, the snapshot salt and the payload.</summary>
    public static string punchHash(int magic, string value)
    {
        string text = magic.ToString(CultureInfo.InvariantCulture) + SharedConfig.Current.SnapshotSalt + value;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// H[31], i1 as two digits, H[i1], i2 as two digits, H[i2]; i2 is i1 + o when that lies in
    /// 0..31, otherwise i1 - o.
    /// </summary>
    public static string punch(string hash, int i1, int o)
    {
        int i2 = i1 + o;
        if (i2 < 0 || i2 > 31)
            i2 = i1 - o;
        return hash[31] + i1.ToString("D2", CultureInfo.InvariantCulture) + hash[i1]
            + i2.ToString("D2", CultureInfo.InvariantCulture) + hash[i2];
    }

    /// <summary>A copy of the board: each cell's level object and zone, or level 0 and residential when empty.</summary>
    public static FloppyCell[,] populateGrid(Cell[,] cellGrid)
    {
        int width = cellGrid.GetLength(0);
        int height = cellGrid.GetLength(1);
        var copy = new FloppyCell[width, height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Cell cell = cellGrid[x, y];
                copy[x, y] = cell != null && cell.isOccupied()
                    ? new FloppyCell(cell.tile.value, cell.tile.buildingType)
                    : new FloppyCell(new SecureInt(0), BuildingType.RESIDENTIAL);
            }
        }
        return copy;
    }

    /// <summary>The place the next record takes among the session's records: the new, move, undo and delete snapshots so far.</summary>
    public static int recordPosition(Floppy last)
    {
        int count = 0;
        for (var disc = last; disc != null; disc = disc.previousDisc)
            if (disc.mode is MODE_NEW or MODE_MOVE or MODE_UNDO or MODE_DELETE) count++;
        return count;
    }

    /// <summary>The newest snapshot at or before <paramref name="lastDisc"/> that is not a pause, or null.</summary>
    public static Floppy getLastPlayerMove(Floppy lastDisc) => getLastPlayerMove(lastDisc, false);

    /// <summary>
    /// With <paramref name="undoMode"/>, the snapshot whose board an undo restores: pauses and new
    /// buildings are skipped, an undo continues from its undoDisc, and a move or delete yields the
    /// snapshot before it.
    /// </summary>
    public static Floppy getLastPlayerMove(Floppy lastDisc, bool undoMode)
    {
        Floppy disc = lastDisc;
        if (!undoMode)
        {
            while (disc != null && disc.mode == MODE_PAUSE)
                disc = disc.previousDisc;
            return disc;
        }
        while (disc != null)
        {
            switch (disc.mode)
            {
                case MODE_PAUSE:
                case MODE_NEW:
                    disc = disc.previousDisc;
                    break;
                case MODE_UNDO:
                    disc = disc.undoDisc;
                    break;
                default:
                    return disc.previousDisc;
            }
        }
        return null;
    }

    public string getMode() => mode;
    public string getBlah() => blah;
    public bool isSent() => sent;
    public void setSent(bool value) => sent = value;
    public FloppyCell[,] getGrid() => grid;
    public void setGrid(FloppyCell[,] value) => grid = value;
    public Floppy getPreviousDisc() => previousDisc;
    public void setPreviousDisc(Floppy value) => previousDisc = value;
    public Floppy getNextDisc() => nextDisc;
    public void setNextDisc(Floppy value) => nextDisc = value;
    public Floppy getUndoDisc() => undoDisc;
    public void setUndoDisc(Floppy value) => undoDisc = value;
}
