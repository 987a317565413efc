/*
 * Holds a user's running game: where its board lies on the map, the city it is played for, and the
 * replay state, the one part that can be replaced after construction. An empty challenge id marks
 * a game outside any challenge.
 */
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World.Data;

/// <summary>A user's running puzzle game and its replay state.</summary>
public sealed class StoredGame
{
    public string GameId { get; init; }
    public string UserId { get; init; }
    public string CityId { get; init; }
    public string Mode { get; init; }
    public int StartX { get; init; }
    public int StartY { get; init; }
    public string ChallengeId { get; init; } = "";
    public long CreatedAt { get; init; }
    public ReplayState State { get; set; }

    public bool IsChallenge => ChallengeId.Length > 0;
}
