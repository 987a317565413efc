using Quorvane.Server.Hosting;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World;

/// <summary>The shared texts the world checks (snapshot salt, upload rand) and the verifier built on them.</summary>
public sealed class WorldSettings
{
    public WorldSettings(SharedConfig shared)
    {
        string salt = shared.Text("snapshotSalt");
        RecordRand = shared.Text("recordRand");
        if (string.IsNullOrEmpty(salt) || string.IsNullOrEmpty(RecordRand))
            throw new InvalidOperationException("config/shared.json lacks snapshotSalt or recordRand");
        Replayer = new ChainReplayer(new RecordPunch(salt));
    }

    public string RecordRand { get; }
    public ChainReplayer Replayer { get; }
}
