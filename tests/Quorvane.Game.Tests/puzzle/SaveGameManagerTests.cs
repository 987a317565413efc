/*
 * Checks the two save files that SaveGameManager keeps: the board with its snapshot chain, and the
 * user record with its protected device token. Most tests save, load and compare the whole object
 * graph; others write a file directly, past the manager, to give it old versions or damaged data.
 * BinaryFormatter serves as the reference for the bytes. Each test gets a fresh host with its own
 * data folder and puts its own key store into the manager's static field before anything is saved.
 */
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using Quorvane.Engine;
using Quorvane.Game.Tests.Nrbf;
using Quorvane.Game.Tests.Platform;
using Quorvane.Platform.KeyStore;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Game.Tests.puzzle;

#pragma warning disable SYSLIB0011 // the binary serialiser is the reference the save files must match

/// <summary>Save files in a real data folder; not run in parallel because the key store and the app controller are process-wide.</summary>
[Collection(nameof(EnvironmentVariableCollection))]
public class SaveGameManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the data folder is known when the key
    /// store is placed inside it.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly DeviceKeyStore keys;

    public SaveGameManagerTests()
    {
        keys = new DeviceKeyStore(Path.Combine(host.DataDir, "keys"));
        SaveGameManager.tokenKeyStore = keys;
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when the folder is deleted
        // together with the keys.
        host.Dispose();
        if (Directory.Exists(host.DataDir))
            Directory.Delete(host.DataDir, true);
    }

    private string[] Logs() => host.Logs.Select(l => l.Message).ToArray();

    /// <summary>A chain P N M N U D P over a 4 x 4 board, newest returned.</summary>
    internal static Floppy SampleChain()
    {
        var board = BoardFixture.Board("2 0 0 4", "0 8F 0 0", "0 0 16M 0", "0 0 0 2I");
        var start = new Floppy(null, false);
        var first = new Floppy(start, board, new Vector2(0, 0), new SecureInt(2));
        var move = new Floppy(first, board, new SecureInt(1));
        var added = new Floppy(move, board, new Vector2(3, 3), new SecureInt(2));
        // One snapshot differs from the others in this flag, so losing it on the way to disk would
        // show in the comparison.
        added.sent = true;
        // Going back from added, the last player move is move, and the snapshot chosen to undo to
        // is the one before it, first.
        var undo = new Floppy(added, board, false, "42", Floppy.getLastPlayerMove(added, true));
        var delete = new Floppy(undo, board, true, "7", null);
        return new Floppy(delete, true);
    }

    /// <summary>
    /// Reads the record as it lies on disk, past the manager, so the token is seen in its stored
    /// form and no conversion takes place.
    /// </summary>
    private static T ReadRaw<T>(string path) where T : class => NrbfGraphReader.Read<T>(File.OpenRead(path));

    [Fact]
    public void GameSaveRoundTripKeepsTheWholeChain()
    {
        var newest = SampleChain();
        var best = new SecureInt(1234);
        var unlocked = new SecureInt(64);
        SaveGameManager.saveLocalSaveGame(newest, best, unlocked);

        var loaded = SaveGameManager.loadLocalSaveGame();

        GraphAssert.Equivalent(new LocalSaveGameV1x0(newest, best, unlocked), loaded);
        // Two links back from the final pause, past the delete, is the undo.
        var undo = loaded.floppy.previousDisc.previousDisc;
        Assert.Equal("U", undo.mode);
        // Three links back from the undo lie added, move and first. The undo link must lead to
        // that very object in the loaded chain, not to a second copy of it.
        Assert.Same(undo.previousDisc.previousDisc.previousDisc, undo.undoDisc);
        Assert.Same(loaded.floppy, loaded.floppy.previousDisc.nextDisc);
        Assert.Equal(1234, loaded.highestTotalLevel.getValue());
        Assert.True(loaded.highestTotalLevel.validateCheckSum());
        var zone = undo.grid[2, 2].buildingType;
        Assert.Equal(BuildingType.MILITARY, zone);
        // A loaded zone equals the static one but is a different object, so code that works on
        // loaded boards has to compare zones by value, not by reference.
        Assert.NotSame(BuildingType.MILITARY, zone);
        Assert.Equal(16, undo.grid[2, 2].level.getValue());
        // Nothing else whose name starts with gameData may remain, such as a temporary file from
        // the write.
        Assert.Equal([SaveGameManager.gameDataPath()], Directory.GetFiles(host.DataDir, "gameData*"));
    }

    [Fact]
    public void GameSaveMatchesTheBinarySerialiserBothWays()
    {
        var save = new LocalSaveGameV1x0(SampleChain(), new SecureInt(10), new SecureInt(8));
        SaveGameManager.saveLocalSaveGame(save.floppy, save.highestTotalLevel, save.highestUnlockLevel);
        byte[] ours = File.ReadAllBytes(SaveGameManager.gameDataPath());

        var byFormatter = new MemoryStream();
        new BinaryFormatter().Serialize(byFormatter, save);
        // The file has to match the formatter's output byte for byte, not just load to the same
        // graph.
        Assert.Equal(byFormatter.ToArray(), ours);
        GraphAssert.Equivalent(save, new BinaryFormatter().Deserialize(new MemoryStream(ours)));

        // Now the other way round: a file written by the formatter must load through the manager.
        File.WriteAllBytes(SaveGameManager.gameDataPath(), byFormatter.ToArray());
        GraphAssert.Equivalent(save, SaveGameManager.loadLocalSaveGame());
    }

    [Fact]
    public void LongChainsRoundTrip()
    {
        var board = BoardFixture.Board("2 4 8 16", "0 0 0 0", "32 0 0 0", "0 0 0 2");
        Floppy last = new Floppy(null, false);
        // Moves and new buildings take turns after the starting snapshot, which makes 20,001 in
        // all. At this length, code that calls itself once per snapshot could run out of stack.
        for (int i = 0; i < 20_000; i++)
            last = i % 2 == 0 ? new Floppy(last, board, new SecureInt(i % 4)) : new Floppy(last, board, new Vector2(1, 1), new SecureInt(2));
        SaveGameManager.saveLocalSaveGame(last, new SecureInt(1), new SecureInt(2));

        var loaded = SaveGameManager.loadLocalSaveGame();
        int count = 0;
        for (var disc = loaded.floppy; disc != null; disc = disc.previousDisc)
            count++;
        Assert.Equal(20_001, count);
        Assert.Equal(last.blah, loaded.floppy.blah);
    }

    [Fact]
    public void NoGameSaveInDemonstrationMode()
    {
        var controller = new GameObject("controller").AddComponent<GameController>();
        // The same save is tried twice with just this flag changed, so the missing file can be put
        // down to the demonstration mode.
        controller.demoMode = true;
        SaveGameManager.saveLocalSaveGame(SampleChain(), new SecureInt(1), new SecureInt(1));
        Assert.False(File.Exists(SaveGameManager.gameDataPath()));

        controller.demoMode = false;
        SaveGameManager.saveLocalSaveGame(SampleChain(), new SecureInt(1), new SecureInt(1));
        Assert.True(File.Exists(SaveGameManager.gameDataPath()));
    }

    /// <summary>
    /// Each name must have a case in the switch below. Without one no file would be written, the
    /// load would log nothing, and the log check would fail.
    /// </summary>
    public static TheoryData<string> DamagedGameSaves() => ["garbage", "truncated", "user save", "cycle", "undo forward", "undo itself", "undo outside the chain", "no board", "unknown zone", "oversized"];

    [Theory]
    [MemberData(nameof(DamagedGameSaves))]
    public void UnreadableGameSavesAreLoggedAndIgnored(string damage)
    {
        string path = SaveGameManager.gameDataPath();
        var chain = SampleChain();
        // Writes the graph directly, so broken chains reach the disk whatever the manager's own
        // save would do with them.
        void Write(object root)
        {
            using var file = File.Create(path);
            NrbfGraphWriter.Write(file, root);
        }
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(path, "not a save");
                break;
            case "truncated":
                SaveGameManager.saveLocalSaveGame(chain, new SecureInt(1), new SecureInt(1));
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^40]);
                break;
            case "user save":
                // A well-formed file that holds the wrong type of object.
                Write(new UserDataV3x0("u", "l", "e", "t", "c"));
                break;
            case "cycle":
                // The undo snapshot now leads back to the newest one, so walking previousDisc
                // would go round P, D, U without end.
                chain.previousDisc.previousDisc.previousDisc = chain;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "undo forward":
                // An undo link may lead only to an older snapshot; this one points to the newest.
                chain.previousDisc.previousDisc.undoDisc = chain;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "undo itself":
                chain.previousDisc.previousDisc.undoDisc = chain.previousDisc.previousDisc;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "undo outside the chain":
                // The target comes from a second sample chain. It looks like a valid older
                // snapshot, but walking back from the newest one never reaches it.
                chain.previousDisc.previousDisc.undoDisc = SampleChain().previousDisc.previousDisc.previousDisc;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "no board":
                chain.previousDisc.grid = null;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "unknown zone":
                // Makes the object without running a constructor, which allows a zone name that
                // the game does not know.
                var zone = (BuildingType)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(BuildingType));
                zone.name = "Q";
                chain.previousDisc.grid[0, 0].buildingType = zone;
                Write(new LocalSaveGameV1x0(chain, new SecureInt(1), new SecureInt(1)));
                break;
            case "oversized":
                using (var file = File.Create(path))
                    file.SetLength(SaveGameManager.MAX_GAME_SAVE_BYTES + 1);
                break;
        }

        // The counter covers the current thread, so the load has to run on it. Whatever the
        // damage, refusing the file must cost less than 32 MiB (32 << 20 bytes), even for the
        // oversized one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(SaveGameManager.loadLocalSaveGame());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20);
        Assert.Contains(Logs(), line => line.StartsWith("Cannot deserialize saved data:", StringComparison.Ordinal));

        // The next save overwrites it.
        SaveGameManager.saveLocalSaveGame(SampleChain(), new SecureInt(5), new SecureInt(6));
        Assert.Equal(5, SaveGameManager.loadLocalSaveGame().highestTotalLevel.getValue());
    }

    [Fact]
    public void MissingFilesAreNone()
    {
        Assert.Null(SaveGameManager.loadLocalSaveGame());
        Assert.Null(SaveGameManager.loadUserData());
        // A missing file is the normal first start, not an error, so nothing is logged.
        Assert.Empty(Logs());
    }

    [Fact]
    public void UserSaveKeepsTheTokenProtectedAtRest()
    {
        SaveGameManager.saveUserData("user-1", "local-1", "a@b.example", "secret-device-token", "city-9");

        var raw = ReadRaw<UserDataV3x0>(SaveGameManager.userDataPath());
        // The prefix marks a protected token; one stored without it is taken as clear text, as the
        // version three test shows.
        Assert.StartsWith("enc1:", raw.deviceToken);
        // Searches the whole file, so a clear copy of the token in any other field would be found
        // too.
        Assert.False(Contains(File.ReadAllBytes(SaveGameManager.userDataPath()), "secret-device-token"u8.ToArray()));

        var loaded = SaveGameManager.loadUserData();
        Assert.Equal(("user-1", "local-1", "a@b.example", "secret-device-token", "city-9"),
            (loaded.userID, loaded.localLoginID, loaded.email, loaded.deviceToken, loaded.cityID));
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public void VersionTwoIsConvertedAndRewrittenOnce()
    {
        // Writes the old version with its clear token directly, as the manager now saves
        // UserDataV3x0.
        using (var file = File.Create(SaveGameManager.userDataPath()))
            new BinaryFormatter().Serialize(file, new UserDataV2x0 { userID = "u2", localLoginID = "l2", email = "e2", deviceToken = "clear-token" });

        var loaded = SaveGameManager.loadUserData();
        // Version two has no city, so the new field is null. The cast gives both tuples the same
        // type.
        Assert.Equal(("u2", "l2", "e2", "clear-token", (string)null), (loaded.userID, loaded.localLoginID, loaded.email, loaded.deviceToken, loaded.cityID));
        Assert.Equal(["Convert from UserDataV2x0 to UserDataV3x0"], Logs());

        // Loading has already replaced the file: it now holds version three with a protected
        // token, without a separate save.
        var raw = ReadRaw<UserDataV3x0>(SaveGameManager.userDataPath());
        Assert.StartsWith("enc1:", raw.deviceToken);

        var again = SaveGameManager.loadUserData();
        Assert.Equal("clear-token", again.deviceToken);
        // Still one log line after the second load, so the conversion was not repeated.
        Assert.Single(Logs());
    }

    [Fact]
    public void VersionOneGainsEmptyFieldsAndLosesNothing()
    {
        using (var file = File.Create(SaveGameManager.userDataPath()))
            NrbfGraphWriter.Write(file, new UserDataV1x0 { userID = "u1", email = "e1", deviceToken = "t1" });

        var loaded = SaveGameManager.loadUserData();
        // Version one has neither the local login nor the city; both come out as null and the
        // other fields are carried over.
        Assert.Equal(("u1", (string)null, "e1", "t1", (string)null), (loaded.userID, loaded.localLoginID, loaded.email, loaded.deviceToken, loaded.cityID));
        var raw = ReadRaw<UserDataV3x0>(SaveGameManager.userDataPath());
        Assert.Equal("u1", raw.userID);
        // The test's key store is the one given to the manager, so it can open the stored token
        // and compare the clear value.
        Assert.Equal("t1", keys.Unprotect(raw.deviceToken));
        Assert.Empty(Logs());
    }

    [Fact]
    public void ClearTextVersionThreeIsAcceptedAndProtectedOnTheNextWrite()
    {
        using (var file = File.Create(SaveGameManager.userDataPath()))
            NrbfGraphWriter.Write(file, new UserDataV3x0("u3", "l3", "e3", "old-token", "c3"));

        Assert.Equal("old-token", SaveGameManager.loadUserData().deviceToken);
        // Loading alone leaves this file as it is, unlike the older versions, which are rewritten
        // at once.
        Assert.Equal("old-token", ReadRaw<UserDataV3x0>(SaveGameManager.userDataPath()).deviceToken);

        // Saving the city rewrites the whole record, and that write is what protects the old
        // token.
        SaveGameManager.saveUserCity("c4");
        var raw = ReadRaw<UserDataV3x0>(SaveGameManager.userDataPath());
        Assert.StartsWith("enc1:", raw.deviceToken);
        Assert.Equal(("u3", "l3", "e3", "c4"), (raw.userID, raw.localLoginID, raw.email, raw.cityID));
        Assert.Equal("old-token", SaveGameManager.loadUserData().deviceToken);
    }

    [Fact]
    public void CityAndTokenUpdatesKeepTheOtherFields()
    {
        SaveGameManager.saveUserCity("c1");
        SaveGameManager.clearUserDeviceToken();
        // With no user record to update, both calls do nothing and must not create a file with
        // half the fields.
        Assert.False(File.Exists(SaveGameManager.userDataPath()));

        SaveGameManager.saveUserData("u", "l", "e", "t", "c1");
        SaveGameManager.clearUserDeviceToken();
        var cleared = SaveGameManager.loadUserData();
        // Clearing sets the token to null and leaves the login, email and city in place.
        Assert.Equal(("u", "l", "e", (string)null, "c1"), (cleared.userID, cleared.localLoginID, cleared.email, cleared.deviceToken, cleared.cityID));

        SaveGameManager.saveUserCity("c2");
        Assert.Equal("c2", SaveGameManager.loadUserData().cityID);

        // Without the city argument the record is replaced, not merged, so the earlier city c2 is
        // gone.
        SaveGameManager.saveUserData("u", "l", "e", "t");
        var dropped = SaveGameManager.loadUserData();
        Assert.Null(dropped.cityID);
        Assert.Equal("t", dropped.deviceToken);
    }

    [Fact]
    public void UnreadableUserSaveIsLoggedAndReported()
    {
        File.WriteAllBytes(SaveGameManager.userDataPath(), [0, 1, 0, 0, 0, 255, 255]);
        Assert.Null(SaveGameManager.loadUserData());
        Assert.Contains(Logs(), line => line.StartsWith("Cannot deserialize saved data:", StringComparison.Ordinal));
        // A single log line must hold all three parts: the failure is reported with the name of
        // the method in which it happened.
        Assert.Contains(Logs(), line => line.Contains("AnalyticsManager.logError") && line.Contains("SaveGameManager.loadUserData") && line.Contains("exception"));
    }

    [Fact]
    public void TokenOfAnotherKeyIsDropped()
    {
        SaveGameManager.saveUserData("u", "l", "e", "t", "c");
        // Another folder means another key, so the token saved just before can no longer be
        // opened.
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(host.DataDir, "other-keys"));

        var loaded = SaveGameManager.loadUserData();
        // An unreadable token must not cost the player the rest of the record: it alone becomes
        // null, and the reason is logged.
        Assert.Equal(("u", "c"), (loaded.userID, loaded.cityID));
        Assert.Null(loaded.deviceToken);
        Assert.Contains(Logs(), line => line.Contains("cannot be decrypted"));
    }
}
