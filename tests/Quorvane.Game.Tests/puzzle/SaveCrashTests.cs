/*
 * Kills a child process in the middle of a save and checks that the save left in the folder still
 * loads. The child is this test assembly run with the save-loop argument; RunAndKill follows its
 * output, picks the moment and ends it. The test then loads the file in its own process, for three
 * different kill points in one folder.
 */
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
            foreach (int killAfter in new[] { 2, 3, 5 })
            {
                int lastSaved = RunAndKill(dataDir, killAfter);
                // A temporary file still in the folder shows that the kill came before that write
                // was finished. It is counted before the host opens the folder.
                if (Directory.EnumerateFiles(dataDir, "gameData.dat.*.tmp").Any())
                    interruptedWrites++;

                using var host = new HeadlessHost(dataDir: dataDir);
                var save = SaveGameManager.loadLocalSaveGame();
                Assert.NotNull(save);
                // The score is compared with the save number. More than killAfter is allowed,
                // since another save may complete before the kill: after number 3, a 4 is fine but
                // a 2 means a reported save was lost.
                Assert.True(save.highestTotalLevel.getValue() >= lastSaved, "a completed save was lost");
                Assert.DoesNotContain(host.Logs, l => l.Message.StartsWith("Cannot deserialize", StringComparison.Ordinal));
            }
            // Without an interrupted write the checks above would prove nothing; one in the three
            // rounds is enough.
            Assert.True(interruptedWrites > 0, "no kill landed during a write");
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    // Starts the save loop; once it has reported save number killAfter, kills it as soon as the
    // next write's temporary file appears. Returns killAfter.
    private static int RunAndKill(string dataDir, int killAfter)
    {
        // Uses the running dotnet host when there is one, else the dotnet found on the path.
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
            string line;
            // Blocks until the exact report line arrives. A null line means the child closed its
            // output, so its error text is put into the failure.
            while ((line = child.StandardOutput.ReadLine()) != null && line != "saved " + killAfter) { }
            if (line == null)
                throw new Xunit.Sdk.XunitException("the save loop ended: " + child.StandardError.ReadToEnd());

            var limit = Stopwatch.StartNew();
            // Polls without sleeping because the temporary file may exist very briefly. After 30
            // seconds the child is killed anyway.
            while (!Directory.EnumerateFiles(dataDir, "gameData.dat.*.tmp").Any() && limit.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Yield();
            child.Kill();
            return killAfter;
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
            // Waits for the process to be gone, so it can no longer touch the folder when the
            // caller reads it.
            child.WaitForExit();
        }
    }
}
