/*
 * Resolves the data directory to an absolute path once, at construction, and derives the outbox
 * and analytics folders from it without creating them.
 */
namespace Quorvane.Server.Hosting;

/// <summary>Folders under the data folder.</summary>
public sealed class ServerPaths
{
    public ServerPaths(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
    }

    public string DataDirectory { get; }
    public string Outbox => Path.Combine(DataDirectory, "outbox");
    public string Analytics => Path.Combine(DataDirectory, "analytics");
}
