using System.Numerics;
using Quorvane.Engine;
using Quorvane.Platform.KeyStore;

namespace Quorvane.Game.Tests;

/// <summary>
/// Entry point of the test assembly. Run as a program it serves tests that need a second
/// process, such as one that is killed while it writes a save.
/// </summary>
public static class TestProcessProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-loop")
            return SaveLoop(args[1]);
        Console.Error.WriteLine("usage: save-loop DATA_DIR");
        return 2;
    }

    // Saves a growing chain of snapshots back to back until killed, reporting each finished save.
    private static int SaveLoop(string dataDir)
    {
        using var host = new HeadlessHost(dataDir: dataDir);
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(dataDir, "keys"));
        var board = puzzle.BoardFixture.Board("2 4 8 16", "0 0 0 0", "32 0 0 0", "0 0 0 2");
        Floppy last = new Floppy(null, false);
        for (int i = 0; i < 5000; i++)
            last = new Floppy(last, board, new SecureInt(i % 4));
        for (int saved = 1; ; saved++)
        {
            last = new Floppy(last, board, new Vector2(1, 1), new SecureInt(2));
            SaveGameManager.saveLocalSaveGame(last, new SecureInt(saved), new SecureInt(2));
            Console.Out.WriteLine("saved " + saved);
            Console.Out.Flush();
        }
    }
}
