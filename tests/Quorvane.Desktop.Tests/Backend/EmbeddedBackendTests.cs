/*
 * Starts the desktop program's own server twice on one data folder and checks that it listens on
 * loopback, keeps its files there and reuses its key pair. Publish hands the endpoint and keys to
 * the game through environment variables, from which the game's settings are built. Those
 * variables belong to the whole process, and the test relies on the key ID still being set after
 * the first backend has stopped.
 */
using Quorvane.Desktop.Backend;

namespace Quorvane.Desktop.Tests.Backend;

public sealed class EmbeddedBackendTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created also ends up here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task ListensOnLoopbackWithItsDataInTheDataFolderAndPublishesWhereTheGameFindsIt()
    {
        // The block stops the first backend before its files are checked and before the second
        // start opens the same folder.
        await using (var backend = await EmbeddedBackend.StartAsync(_dir, explicitDataDir: true))
        {
            Assert.True(backend.Endpoint.IsLoopback);
            backend.Publish();
            Assert.Equal(backend.Endpoint.ToString(), Environment.GetEnvironmentVariable("QUORVANE_ENDPOINT"));
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUORVANE_ACCESS_KEY_ID")));
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUORVANE_ACCESS_KEY_SECRET")));

            // The endpoint alone leads the game to the version file and the pages of this backend.
            var settings = Quorvane.Lambda.EnvironmentManager.createMap(Quorvane.Platform.SharedConfig.Current, Environment.GetEnvironmentVariable);
            using var http = new HttpClient();
            string version = await http.GetStringAsync(settings["prod:version-url"]);
            Assert.StartsWith("quorvane|", version);
            // The setting's name is passed as the failure message, so a failed request tells which
            // page is missing.
            foreach (var page in new[] { "prod:terms-url", "prod:privacy-policy-url", "prod:source-license-url" })
                Assert.True((await http.GetAsync(settings[page])).IsSuccessStatusCode, page);
        }
        Assert.True(File.Exists(Path.Combine(_dir, "server", "quorvane.db")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_dir, "config"))); // the key pair stays with this data folder

        // A second start finds the same key pair, so a player's client keeps working across runs.
        string id = Environment.GetEnvironmentVariable("QUORVANE_ACCESS_KEY_ID");
        await using var again = await EmbeddedBackend.StartAsync(_dir, explicitDataDir: true);
        // Publishing again overwrites the variables with the second run's keys. Without this call
        // the comparison below would only check the first run's ID against itself.
        again.Publish();
        Assert.Equal(id, Environment.GetEnvironmentVariable("QUORVANE_ACCESS_KEY_ID"));
    }
}
