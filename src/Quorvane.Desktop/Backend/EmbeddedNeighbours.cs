using Quorvane.Bots;

namespace Quorvane.Desktop.Backend;

/// <summary>
/// The embedded world's neighbours: started once the window's player has an account (so that their capitals
/// are placed around the player's), or at once when they played in this data folder before; stopped with the window.
/// </summary>
public sealed class EmbeddedNeighbours : IDisposable
{
    readonly NeighbourWorld world;
    // Only started neighbours write accounts there, so this holds for the window's life.
    readonly bool playedBefore;
    bool started;

    public EmbeddedNeighbours(EmbeddedBackend backend, string dataDir, int count, NeighbourOptions pace = null)
    {
        Folder = Path.Combine(dataDir, "neighbours");
        var template = pace ?? NeighbourOptions.Human(PaceScale());
        template.Endpoint = backend.Endpoint;
        template.AccessKeyId = backend.AccessKey.Id;
        template.AccessKeySecret = backend.AccessKey.Secret;
        template.Log = line => Console.WriteLine(line);
        playedBefore = NeighbourWorld.Exists(Folder);
        world = new NeighbourWorld(template, Folder, count);
    }

    public const string PaceVariable = "QUORVANE_NEIGHBOUR_PACE";

    /// <summary>QUORVANE_NEIGHBOUR_PACE: 1 (the default) is a new player's pace through the tutorial, then minutes between actions; 0.1 ten times faster.</summary>
    static double PaceScale()
    {
        string text = Environment.GetEnvironmentVariable(PaceVariable);
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double scale)
            && scale > 0 && scale <= 100 ? scale : 1;
    }

    public string Folder { get; }
    public IReadOnlyList<Neighbour> Neighbours => world.Neighbours;

    /// <summary>Called once a frame: starts the neighbours when their time has come. Never blocks the frame.</summary>
    public void Update(bool playerSignedIn)
    {
        if (started || (!playerSignedIn && !playedBefore)) return;
        started = true;
        Console.WriteLine($"[desktop] {world.Neighbours.Count} neighbours join the world (accounts in {Folder})");
        world.Start();
    }

    public void Dispose() => world.Stop();
}
