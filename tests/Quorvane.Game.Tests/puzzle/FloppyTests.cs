/*
 * Tests Floppy, the snapshot taken for each board step, which carries a text record and links to
 * its neighbours. A record is split by bars into mode, version, payload and a seven character
 * punch, and the punch is picked from a hash over the payload. The tests first pin the punch, hash
 * and number format, then rebuild them from finished records of every mode. The rest checks the
 * chain that the constructors link and the walk back through it that finds the undo target.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Engine;
using Quorvane.Platform;

namespace Quorvane.Game.Tests.puzzle;

public class FloppyTests : IDisposable
{
    private const string Hash = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets a fresh host and Dispose
    /// ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The punch is hash[31], i1 in two digits, hash[i1], i2 in two digits, hash[i2]. i2 is i1 + o,
    /// or i1 - o when the sum leaves 0 to 31. So 7 and -4 give 3 and "507H03D", 2 and -10 give 12
    /// instead of -8, and 18 and 13 just fit at 31.
    /// </summary>
    [Theory]
    [InlineData(7, -4, "507H03D")]
    [InlineData(2, -10, "502C12M")]
    [InlineData(30, 13, "530417R")]
    [InlineData(0, -15, "500A15P")]
    [InlineData(18, 13, "518S315")]
    [InlineData(20, 13, "520U07H")]
    [InlineData(14, -15, "514O29" + "3")]
    public void PunchIndices(int i1, int o, string expected)
    {
        Assert.Equal(expected, Floppy.punch(Hash, i1, o));
    }

    [Fact]
    public void PunchHashIsTheDigestOfMagicSaltAndPayload()
    {
        // The magic number enters the digest twice, in front of the salt and as the last field of
        // the payload. The hex text is upper case and the comparison is case sensitive.
        string text = "4321" + SharedConfig.Current.SnapshotSalt + "12.5|2|4321";
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))), Floppy.punchHash(4321, "12.5|2|4321"));
    }

    /// <summary>
    /// This text goes into the record and so into the hash, which means a different rendering of
    /// the same time would change the punch too.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(3f, "3")]
    [InlineData(0f, "0")]
    [InlineData(1234.567f, "1234.567")]
    [InlineData(98765.43f, "98765.43")]
    public void TimesUseTheGeneralFormWithSevenDigits(float time, string text)
    {
        Assert.Equal(text, Floppy.formatFloat(time));
    }

    /// <summary>Splits a record into mode, version, payload and punch, and checks the punch against the payload.</summary>
    private static string[] VerifiedFields(string blah)
    {
        string[] fields = blah.Split('|');
        // Mode, version and the punch itself are cut off, while the magic number stays in as the
        // last payload field, just as it was when hashed.
        string payload = string.Join("|", fields[2..^1]);
        string punch = fields[^1];
        int magic = int.Parse(fields[^2]);
        Assert.InRange(magic, 123, 9998);
        Assert.Equal(7, punch.Length);

        string hash = Floppy.punchHash(magic, payload);
        int i1 = int.Parse(punch.Substring(1, 2));
        int i2 = int.Parse(punch.Substring(4, 2));
        Assert.InRange(i1, 0, 30);
        Assert.InRange(i2, 0, 31);
        // The offset runs from -15 to 13 and may have been added or subtracted, so either
        // difference is accepted.
        Assert.True(i2 - i1 is >= -15 and <= 13 || i1 - i2 is >= -15 and <= 13, $"indices {i1} and {i2}");
        Assert.Equal(hash[31], punch[0]);
        Assert.Equal(hash[i1], punch[3]);
        Assert.Equal(hash[i2], punch[6]);
        return fields;
    }

    [Fact]
    public void RecordLinesOfEveryMode()
    {
        // A single frame of 12.5 seconds sets the clock to the time that all the records below
        // must show.
        host.Step(1, 12.5f);
        var board = BoardFixture.Board("2 0 0 4", "0 0 0 0", "0 0 8M 0", "0 0 0 0");

        var pause = new Floppy(null, false);
        var move = new Floppy(pause, board, new SecureInt(2));
        var added = new Floppy(move, board, new Vector2(3, 0), new SecureInt(4));
        var undo = new Floppy(added, board, false, "6788", move);
        var delete = new Floppy(undo, board, true, "12344", null);
        var resume = new Floppy(delete, true);

        Assert.Matches(@"^M\|1\|12\.5\|2\|\d+\|.{7}$", move.blah);
        Assert.Matches(@"^N\|1\|12\.5\|3\|0\|4\|\d+\|.{7}$", added.blah);
        Assert.Matches(@"^U\|1\|12\.5\|6788\|\d+\|.{7}$", undo.blah);
        Assert.Matches(@"^D\|1\|12\.5\|12344\|\d+\|.{7}$", delete.blah);
        Assert.Matches(@"^P\|1\|12\.5\|False\|\d+\|\d+\|.{7}$", pause.blah);
        Assert.Matches(@"^P\|1\|12\.5\|True\|\d+\|\d+\|.{7}$", resume.blah);
        // A pause record has one more number in front of the magic number. Both lie in the same
        // range, and VerifiedFields only looks at the later one.
        Assert.InRange(int.Parse(resume.blah.Split('|')[4]), 123, 9998);
        foreach (var disc in new[] { pause, move, added, undo, delete, resume })
            VerifiedFields(disc.blah);

        Assert.Equal(new[] { "P", "M", "N", "U", "D", "P" }, new[] { pause, move, added, undo, delete, resume }.Select(f => f.mode));
        Assert.Same(move, undo.undoDisc);
        Assert.Null(delete.undoDisc);
        Assert.Null(pause.grid);
        Assert.Null(resume.grid);
        Assert.False(move.sent);
    }

    [Fact]
    public void ConstructorsLinkTheChain()
    {
        var board = BoardFixture.Empty();
        var first = new Floppy(null, false);
        var second = new Floppy(first, board, new SecureInt(1));
        var third = new Floppy(second, board, new Vector2(0, 0), new SecureInt(2));
        Assert.Null(first.previousDisc);
        // Creating a snapshot also writes nextDisc on the one before it, so the chain can be
        // walked both ways without a separate linking step.
        Assert.Same(second, first.nextDisc);
        Assert.Same(first, second.previousDisc);
        Assert.Same(third, second.nextDisc);
        Assert.Null(third.nextDisc);
    }

    [Fact]
    public void BoardCopySharesLevelsAndFillsEmptyCells()
    {
        var board = BoardFixture.Board("2 0 0", "0 16F 0", "0 0 4I");
        FloppyCell[,] copy = Floppy.populateGrid(board);

        Assert.Equal(3, copy.GetLength(0));
        Assert.Equal(3, copy.GetLength(1));
        // Occupied cells pass on the very SecureInt of the tile, not a copy. Empty cells get a
        // residential level 0 with a valid checksum and an object of their own.
        Assert.Same(board[1, 1].tile.value, copy[1, 1].level);
        Assert.Same(BuildingType.FARM, copy[1, 1].buildingType);
        Assert.Equal(4, copy[2, 2].level.getValue());
        Assert.Same(BuildingType.FACTORY, copy[2, 2].buildingType);
        Assert.Equal(0, copy[1, 0].level.getValue());
        Assert.True(copy[1, 0].level.validateCheckSum());
        Assert.Same(BuildingType.RESIDENTIAL, copy[1, 0].buildingType);
        Assert.NotSame(copy[1, 0].level, copy[2, 0].level);
    }

    /// <summary>Builds a chain from mode letters, oldest first; "U" snapshots take their undo target as the walk gives it.</summary>
    private static List<Floppy> Chain(string modes)
    {
        var board = BoardFixture.Empty();
        var chain = new List<Floppy>();
        Floppy last = null;
        foreach (char mode in modes)
        {
            // Only the modes and links matter to the walk, so the board and the other values are
            // fillers. For 'U' the target is looked up from the chain as it stands before the new
            // snapshot joins it.
            last = mode switch
            {
                'P' => new Floppy(last, false),
                'N' => new Floppy(last, board, new Vector2(0, 0), new SecureInt(2)),
                'M' => new Floppy(last, board, new SecureInt(0)),
                'D' => new Floppy(last, board, true, "5", null),
                'U' => new Floppy(last, board, false, "5", Floppy.getLastPlayerMove(last, true)),
                _ => throw new ArgumentException(mode.ToString()),
            };
            chain.Add(last);
        }
        return chain;
    }

    /// <summary>
    /// The walk finds the newest move or delete and returns the snapshot before it. In PNMNMN that
    /// is the M at 4, so index 3. An undo on top makes the walk go on from its own target: from 3
    /// it meets the M at 2 and returns 1, and from 1 there is no move left.
    /// </summary>
    [Theory]
    [InlineData("PNMNMN", 3)]    // the board after the first move and its new building
    [InlineData("PNMNMNU", 1)]   // a second undo steps further back
    [InlineData("PNMNMNUU", -1)] // a third undo finds nothing left
    [InlineData("PNMND", 3)]     // a delete: the snapshot before it
    [InlineData("PNMNDPP", 3)]   // pauses on top are skipped
    [InlineData("PNMNPM", 4)]    // a move right after a resume: the pause, which has no board
    [InlineData("PPP", -1)]
    [InlineData("", -1)]
    public void UndoTargets(string modes, int expectedIndex)
    {
        var chain = Chain(modes);
        // An empty chain passes null, and the walk must answer null for it.
        var target = Floppy.getLastPlayerMove(chain.LastOrDefault(), true);
        Assert.Same(expectedIndex < 0 ? null : chain[expectedIndex], target);
    }

    /// <summary>
    /// Without the undo flag the newest snapshot that is not a pause is returned, even when it is
    /// an added building, as with the N at index 3.
    /// </summary>
    [Theory]
    [InlineData("PNMNPP", 3)]
    [InlineData("PNM", 2)]
    [InlineData("PPP", -1)]
    public void LastPlayerMoveSkipsPauses(string modes, int expectedIndex)
    {
        var chain = Chain(modes);
        Assert.Same(expectedIndex < 0 ? null : chain[expectedIndex], Floppy.getLastPlayerMove(chain[^1]));
        Assert.Same(expectedIndex < 0 ? null : chain[expectedIndex], Floppy.getLastPlayerMove(chain[^1], false));
    }
}
