/*
 * Holds one challenge between two users and turns it into the message clients receive. The ids,
 * the start and end times and the challenged positions are set at creation, while scores, playing
 * flags, completion time and each side's land can change later. Each side's land is kept as
 * PlacedBuilding entries in map coordinates, from which a board can be built again for a replay.
 */
using Quorvane.Server.Model;
using Quorvane.Rules;

namespace Quorvane.Server.World.Data;

/// <summary>A building at a map position, as a challenge records it for a side.</summary>
public readonly record struct PlacedBuilding(int X, int Y, int Zone, int Level);

/// <summary>One challenge as stored.</summary>
public sealed class StoredChallenge
{
    public string ChallengeId { get; init; }
    public string WorldId { get; init; }
    public string AttackerId { get; init; }
    public string DefenderId { get; init; }
    public string AttackerCityId { get; init; }
    public string DefenderCityId { get; init; }
    public long CreatedAt { get; init; }
    public long EndsAt { get; init; }
    /// <summary>
    /// Zero stands for "not completed"; IsRunning and ToWire both test for it, and no more scores
    /// are recorded once it is set.
    /// </summary>
    public long CompletedAt { get; set; }
    public int AttackerGridSize { get; set; }
    public int DefenderGridSize { get; set; }
    public List<(int X, int Y)> Challenged { get; init; } = [];
    public List<PlacedBuilding> AttackerCells { get; set; } = [];
    /// <summary>
    /// Empty until the defender first answers. DefendAsync takes a filled list as the sign to
    /// replay that land instead of recording it anew.
    /// </summary>
    public List<PlacedBuilding> DefenderCells { get; set; } = [];
    public long AttackerScore { get; set; }
    public long DefenderScore { get; set; }
    public bool AttackerPlaying { get; set; }
    public bool DefenderPlaying { get; set; }
    public string WinnerId { get; set; } = "";

    /// <summary>
    /// The end is exclusive: with EndsAt 1000 the challenge runs at 999 and no longer at 1000, even
    /// if CompletedAt is still 0.
    /// </summary>
    public bool IsRunning(long now) => CompletedAt == 0 && now < EndsAt;

    public bool IsAttacker(string userId) => AttackerId == userId;

    public Challenge ToWire(long now)
    {
        // Scores are long here but int on the wire, so they are capped at int.MaxValue instead of
        // wrapping to a negative number.
        var c = new Challenge
        {
            challengeID = ChallengeId, worldID = WorldId, attackerID = AttackerId, defenderID = DefenderId,
            attackerCityID = AttackerCityId, defenderCityID = DefenderCityId, createdTimestamp = CreatedAt,
            completedTimestamp = CompletedAt, challengeRemainTime = CompletedAt == 0 ? Math.Max(0, EndsAt - now) : 0,
            attackerGridSize = AttackerGridSize, defenderGridSize = DefenderGridSize,
            attackerScore = (int)Math.Min(int.MaxValue, AttackerScore), defenderScore = (int)Math.Min(int.MaxValue, DefenderScore),
            attackerPlaying = AttackerPlaying, defenderPlaying = DefenderPlaying,
        };
        foreach (var (x, y) in Challenged)
            c.challengedMapCells.Add(new MapCell { loc_x = x, loc_y = y, userID = DefenderId, cityID = DefenderCityId, buildingType = Zones.Residential, challengeID = ChallengeId, theme = "Default" });
        foreach (var b in AttackerCells) c.attackerMapCells.Add(Wire(b, AttackerId, AttackerCityId));
        foreach (var b in DefenderCells) c.defenderMapCells.Add(Wire(b, DefenderId, DefenderCityId));
        return c;
    }

    static MapCell Wire(PlacedBuilding b, string userId, string cityId) => new()
    {
        loc_x = b.X, loc_y = b.Y, userID = userId, cityID = cityId, buildingType = Rules.Zone.Code(b.Zone), level = b.Level, theme = "Default", challengeID = "",
    };
}
