/*
 * Checks that preferences survive restarts, interrupted writes, damaged files and failed saves. A
 * restart is played by disposing one HeadlessHost and opening another on the same folder, since
 * the stored file is then the only link between the two. PlayerPrefs is static, so it is used only
 * while a host is open.
 */
namespace Quorvane.Engine.Tests.Services;

public class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs from seeing each other's files. The folder is
    /// not created here, so Dispose checks for it before deleting.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "qv-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    string PrefsFile => Path.Combine(dir, PlayerPrefsStore.FileName);

    [Fact]
    public void ValuesSurviveARestartAndKeepTheirType()
    {
        using (var host = new HeadlessHost(dataDir: dir))
        {
            PlayerPrefs.SetInt("QUALVAL", 2);
            PlayerPrefs.SetString("CHALLENGECURRENTLIST", "a,b \"quoted\" ü");
            PlayerPrefs.SetString("GONE", "x");
            PlayerPrefs.DeleteKey("GONE");
            PlayerPrefs.Save();
        }
        using (new HeadlessHost(dataDir: dir))
        {
            Assert.Equal(2, PlayerPrefs.GetInt("QUALVAL"));
            Assert.Equal("a,b \"quoted\" ü", PlayerPrefs.GetString("CHALLENGECURRENTLIST"));
            Assert.False(PlayerPrefs.HasKey("GONE"));
            // Asking for the wrong type does not convert the value or throw; the stored text stays
            // as it is.
            Assert.Equal(7, PlayerPrefs.GetInt("CHALLENGECURRENTLIST", 7)); // wrong type reads as the default
            Assert.Equal("", PlayerPrefs.GetString("QUALVAL"));
        }
    }

    [Fact]
    public void PauseAndQuitSaveUnsavedChanges()
    {
        using (var host = new HeadlessHost(dataDir: dir))
        {
            PlayerPrefs.SetInt("AUDIOMUTE", 1);
            // Pausing must write by itself, as Save is not called in this test. The value is then
            // changed so that quitting has something new to write.
            host.Pause();
            Assert.True(File.Exists(PrefsFile));
            PlayerPrefs.SetInt("AUDIOMUTE", 0);
            host.Quit();
        }
        using (new HeadlessHost(dataDir: dir))
            Assert.Equal(0, PlayerPrefs.GetInt("AUDIOMUTE", 5));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFileReadable()
    {
        using (new HeadlessHost(dataDir: dir))
        {
            PlayerPrefs.SetInt("QUALVAL", 1);
            PlayerPrefs.Save();
        }
        // What a kill mid-save leaves: a half-written temp file next to the intact old one.
        var stray = PrefsFile + ".0123456789abcdef.tmp";
        File.WriteAllText(stray, "{\"QUALVAL\": 9, \"CHALLENGE");

        using (var host = new HeadlessHost(dataDir: dir))
        {
            // The stray file holds 9, so reading 1 shows that the temp file is not loaded. It is
            // not reported as damage either.
            Assert.Equal(1, PlayerPrefs.GetInt("QUALVAL"));
            Assert.DoesNotContain(host.Logs, l => l.Type == LogType.Error);
            PlayerPrefs.SetInt("QUALVAL", 3);
            PlayerPrefs.Save();
        }
        Assert.False(File.Exists(stray)); // cleaned up by the next good save
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("{\"QUALVAL\": 2, \"AUDIO")]    // cut short
    [InlineData("[1, 2]")]                     // not an object
    [InlineData("{\"QUALVAL\": {\"x\": 1}}")]  // a value that is neither number nor text
    [InlineData("\0\0\0\0")]                   // zero-filled after a power loss
    public void ADamagedFileIsLoggedAndDefaultsAreKept(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsFile, content);
        using var host = new HeadlessHost(dataDir: dir);

        // The default of 4 differs from the values in the samples, so it cannot have come out of
        // the file.
        Assert.Equal(4, PlayerPrefs.GetInt("QUALVAL", 4));
        Assert.False(PlayerPrefs.HasKey("QUALVAL"));
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Message.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad")); // kept for a look later

        // A damaged file must not block later saves: the new value is written and a new host reads
        // it.
        PlayerPrefs.SetInt("QUALVAL", 1);
        PlayerPrefs.Save();
        using (new HeadlessHost(dataDir: dir))
            Assert.Equal(1, PlayerPrefs.GetInt("QUALVAL"));
    }

    [Fact]
    public void AFailedSaveIsReportedAndLeavesNoTempFile()
    {
        // A folder with the name of the prefs file makes the final replace step fail on purpose.
        Directory.CreateDirectory(PrefsFile); // something that cannot be replaced by a file
        using var host = new HeadlessHost(dataDir: dir);
        PlayerPrefs.SetInt("QUALVAL", 3);

        // Calls the store directly to get its result; a failed save returns false and logs an
        // error, and does not throw.
        Assert.False(host.Engine.PlayerPrefs.Save());
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Message.Contains("could not save"));
        Assert.Equal(3, PlayerPrefs.GetInt("QUALVAL")); // still in memory
        // GetFiles does not list folders, so the blocking one is left out and only a forgotten
        // temp file could appear.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
