/*
 * Plain data for one challenge: the ids of both players and their cities, timestamps, grid sizes,
 * the cells involved, and a score and playing flag per side.
 */
namespace Quorvane.Server.Model;

/// <summary>One challenge between two players.</summary>
public class Challenge
{
    public string challengeID;
    public string worldID;
    public string attackerID;
    public string defenderID;
    public string attackerCityID;
    public string defenderCityID;
    public long createdTimestamp;
    public long completedTimestamp;
    public long challengeRemainTime;
    public int attackerGridSize;
    public int defenderGridSize;
    /// <summary>
    /// The cell lists start empty, so code can add to a new challenge without a null check.
    /// </summary>
    public List<MapCell> challengedMapCells = new();
    public List<MapCell> attackerMapCells = new();
    public List<MapCell> defenderMapCells = new();
    public int attackerScore;
    public int defenderScore;
    public bool attackerPlaying;
    public bool defenderPlaying;
}
