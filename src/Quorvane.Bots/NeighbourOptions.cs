namespace Quorvane.Bots;

/// <summary>How a neighbour reaches the world, where it keeps its account, and how fast it plays.</summary>
public sealed class NeighbourOptions
{
    /// <summary>The backend's base address.</summary>
    public Uri Endpoint { get; set; }
    public string AccessKeyId { get; set; }
    public string AccessKeySecret { get; set; }

    /// <summary>The neighbour's own folder: its account, its device-token key and its game files. Kept across runs.</summary>
    public string DataDir { get; set; }

    /// <summary>Pause between two actions on the map (a board, an expansion, an attack ...). Human: minutes.</summary>
    public TimeSpan ActionPause { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Pause between two actions while it follows the tutorial to its first attack, a new player's first session;
    /// null: <see cref="ActionPause"/>. Human: the time a person takes to read the map and choose.
    /// </summary>
    public TimeSpan? FirstSessionPause { get; set; }

    /// <summary>Pause between two swipes on a board.</summary>
    public TimeSpan MovePause { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Swipes on one board before it goes back to the map.</summary>
    public int MovesPerBoard { get; set; } = 40;

    /// <summary>Seed of its choices; 0 picks one.</summary>
    public int Seed { get; set; }

    /// <summary>Receives each line the neighbour logs (from its own thread). Null: none.</summary>
    public Action<string> Log { get; set; }

    /// <summary>
    /// A person's pace for the embedded world: through the tutorial a swipe about every second (the pause plus the
    /// board's own animation of about 0.55 s) and 20 s between map actions, so its first session takes about as long as
    /// a new player's; then minutes between actions. <paramref name="scale"/> below 1 speeds it up.
    /// </summary>
    public static NeighbourOptions Human(double scale = 1) => new()
    {
        ActionPause = TimeSpan.FromMinutes(3 * scale),
        FirstSessionPause = TimeSpan.FromSeconds(20 * scale),
        MovePause = TimeSpan.FromSeconds(0.45 * scale),
    };
}
