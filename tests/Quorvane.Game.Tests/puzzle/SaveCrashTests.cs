using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Platform.KeyStore;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>A process killed (SIGKILL) while it writes the game save leaves a save that loads.</summary>
public class SaveCrashTests
{
    [Fact]
    public void KillDuringSaveLeavesALoadableFile()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "quorvane-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            int interruptedWrites = 0;
            foreach (int killAfter in new[] { 2, 5, 9 })
            {
                int lastSaved = RunAndKill(dataDir, killAfter);
                if (File.Exists(Path.Combine(dataDir, "gameData.dat.tmp")))
                    interruptedWrites++;

                using var host = new HeadlessHost(dataDir: dataDir);
                var save = SaveGameManager.loadLocalSaveGame();
                Assert.NotNull(save);
                Assert.True(save.highestTotalLevel.getValue() >= lastSaved, "a completed save was lost");
                Assert.DoesNotContain(host.Logs, l => l.Message.StartsWith("Cannot deserialize", StringComparison.Ordinal));
            }
            Assert.True(interruptedWrites > 0, "no kill landed during a write");
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    // Starts the save loop, kills it as soon as it reports save number killAfter, returns that number.
    private static int RunAndKill(string dataDir, int killAfter)
    {
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(SaveCrashTests).Assembly.Location);
        start.ArgumentList.Add("save-loop");
        start.ArgumentList.Add(dataDir);

        using var child = Process.Start(start)!;
        try
        {
            // Each save is reported once it is complete; the next one starts at once, so the kill
            // lands while a write is in progress.
            string line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line == "saved " + killAfter)
                {
                    child.Kill();
                    return killAfter;
                }
            }
            throw new Xunit.Sdk.XunitException("the save loop ended: " + child.StandardError.ReadToEnd());
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
            child.WaitForExit();
        }
    }
}
