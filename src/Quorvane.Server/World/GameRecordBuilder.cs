/*
 * Assembles the full game state sent to a user from the player row, the cities with their cells,
 * the running game and the recent challenges. Zone totals are summed from cells into each city and
 * from cities into the game. The shorter BuildAsync reads the running game itself, while the
 * longer one takes what the caller already holds. Nothing is written here, so changes must reach
 * the store or the passed objects before the build.
 */
using Quorvane.Server.Model;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World;

/// <summary>Builds the user's whole game state (the Game record every game response carries).</summary>
public static class GameRecordBuilder
{
    public static async Task<Game> BuildAsync(WorldContext w) => await BuildAsync(w, await w.Games.OfUserAsync(w.UserId));

    /// <param name="current">The user's running game as it now stands (null: none).</param>
    /// <param name="cities">The user's cities with their cells as they now stand, when the call read them already.</param>
    public static async Task<Game> BuildAsync(WorldContext w, StoredGame current, List<(StoredCity City, List<StoredCell> Cells)> cities = null)
    {
        // Gold, gems and timers come from the player object in the context, so changes made to it
        // earlier in the call show up here.
        var p = w.Player;
        cities ??= await w.Cities.WithCellsOfUserAsync(w.UserId);
        // Remaining times stop at 0: a tax due at 900 and seen at 1000 gives 0, not -100.
        var game = new Game
        {
            worldID = p.WorldId, userID = w.UserId, startLocX = p.StartX, startLocY = p.StartY, gridSize = p.GridSize,
            maxLevel = p.MaxLevel, gold = p.Gold, gem = p.Gem, createdTimestamp = p.CreatedAt,
            additionalCityCount = cities.Count(c => c.City.Type == CityTypes.Warzone), premiumCityCount = cities.Count(c => c.City.Type == CityTypes.Sanctuary),
            nextResourceRenewRemainTime = Math.Max(0, p.NextTaxAt - w.Now),
            nextRewardVideoRemainTime = Math.Max(0, p.NextAdAt - w.Now),
        };
        foreach (var (c, own) in cities)
        {
            var city = new City
            {
                cityID = c.CityId, cityName = c.Name, cityType = c.Type, startLocX = c.StartX, startLocY = c.StartY,
            };
            foreach (var cell in own)
            {
                city.mapCells.Add(cell.ToWire());
                Add(city, cell.Zone, cell.Level);
            }
            // The city's totals must be complete here, so this runs after its cell loop; moved
            // inside that loop, it would count earlier cells again.
            game.population += city.population;
            game.farm += city.farm;
            game.factory += city.factory;
            game.military += city.military;
            game.cities.Add(city);
        }

        // With no running game the field stays unset, so there is nothing to resume.
        if (current is not null) game.currentGame = CurrentGameOf(current);
        foreach (var ch in await w.RecentChallengesAsync())
            game.challenges.Add(ch.ToWire(w.Now));
        return game;
    }

    /// <summary>The running game as the client resumes it: the verified board as the area's cells.</summary>
    public static CurrentGame CurrentGameOf(StoredGame g)
    {
        var board = g.State.Current;
        var current = new CurrentGame
        {
            gameID = g.GameId, start_loc_x = g.StartX, start_loc_y = g.StartY, challangeID = g.ChallengeId, createdTimestamp = g.CreatedAt,
            newBuildingSeed = g.State.Seed,
        };
        // Sends empty squares too, as residential with the level the board gives them. Board
        // coordinates start at 0 and are shifted to the map: square (2, 3) of a game starting at
        // (10, 20) becomes cell (12, 23).
        for (int y = 0; y < board.Size; y++)
            for (int x = 0; x < board.Size; x++)
                current.currentMapCells.Add(new MapCell
                {
                    loc_x = g.StartX + x, loc_y = g.StartY + y, userID = g.UserId, cityID = g.CityId,
                    buildingType = Zone.Code(board.IsEmpty(x, y) ? Zone.Residential : board.ZoneAt(x, y)), level = board.Level(x, y),
                    theme = "Default", challengeID = g.ChallengeId,
                });
        return current;
    }

    /// <summary>
    /// Sums levels, not buildings: farms of level 3 and 9 add 12 to the farm total. A zone other
    /// than the first three counts as military.
    /// </summary>
    static void Add(City city, int zone, long level)
    {
        switch (zone)
        {
            case Zone.Residential: city.population += level; break;
            case Zone.Farm: city.farm += level; break;
            case Zone.Factory: city.factory += level; break;
            default: city.military += level; break;
        }
    }
}
