/*
 * Builds the state the game-data tests start from: a host on its own temporary directory, then the
 * controller object, then the signed-in user.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.state;

/// <summary>A headless engine with a live app controller and a signed-in user, for game-data updates.</summary>
public sealed class GameStateContext : IDisposable
{
    public GameStateContext(string selectedCityID = "")
    {
        DataDir = Path.Combine(Path.GetTempPath(), "qv-state-" + Guid.NewGuid().ToString("N")[..12]);
        Host = new HeadlessHost(64, 64, DataDir);
        new GameObject("GameController").AddComponent<GameController>();
        GameDataManager.createGameDataWithUser("me", "local-1", "", "device-1", "session-1", false, 0, selectedCityID);
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public IEnumerable<string> LogLines => Host.Logs.Select(entry => entry.Message);

    public void Dispose()
    {
        // The host is disposed before its directory is deleted. An IOException from the deletion
        // is swallowed, so a leftover directory does not fail a test.
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
