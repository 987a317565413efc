namespace Quorvane.Bots;

/// <summary>A few neighbours with folders n1, n2 ... under one folder, started and stopped together.</summary>
public sealed class NeighbourWorld : IDisposable
{
    readonly List<Neighbour> neighbours = new();

    /// <summary>Neighbours in <paramref name="dataDir"/>/n1 ... nN, each a copy of <paramref name="template"/> with its own folder and seed.</summary>
    public NeighbourWorld(NeighbourOptions template, string dataDir, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            neighbours.Add(new Neighbour(new NeighbourOptions
            {
                Endpoint = template.Endpoint, AccessKeyId = template.AccessKeyId, AccessKeySecret = template.AccessKeySecret,
                DataDir = Path.Combine(dataDir, "n" + i), ActionPause = template.ActionPause, FirstSessionPause = template.FirstSessionPause, MovePause = template.MovePause,
                MovesPerBoard = template.MovesPerBoard, Seed = template.Seed == 0 ? 0 : template.Seed + i, Log = template.Log,
            }));
        }
    }

    public IReadOnlyList<Neighbour> Neighbours => neighbours;

    /// <summary>True when the folder already holds neighbours' accounts (a world that ran before).</summary>
    public static bool Exists(string dataDir) => File.Exists(Path.Combine(dataDir, "n1", NeighbourAccount.FileName));

    /// <summary>Starts them one after another, a little apart, so that they do not act in step.</summary>
    public void Start()
    {
        foreach (var n in neighbours) n.Start();
    }

    public void Stop()
    {
        foreach (var n in neighbours) n.Stop(TimeSpan.Zero);
        foreach (var n in neighbours) n.Stop();
    }

    public void Dispose() => Stop();
}
