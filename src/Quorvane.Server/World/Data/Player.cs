namespace Quorvane.Server.World.Data;

/// <summary>A user's place in the world: start, board size, level cap, purse and timers.</summary>
public sealed class Player
{
    public string UserId { get; init; }
    public string WorldId { get; init; }
    public int StartX { get; set; }
    public int StartY { get; set; }
    public int GridSize { get; init; }
    public int MaxLevel { get; init; }
    public long Gold { get; set; }
    public long Gem { get; set; }
    public long NextTaxAt { get; set; }
    public long NextAdAt { get; set; }
    public long CreatedAt { get; init; }
    /// <summary>The game this player ended last ("" before any).</summary>
    public string LastGameId { get; set; } = "";
}
