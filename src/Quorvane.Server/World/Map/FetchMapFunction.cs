using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Map;

/// <summary>fetchMap: one of the user's cities, the cells around it and the players who own them.</summary>
public sealed class FetchMapFunction : WorldFunction<FetchMapRequest>
{
    public override string Name => "quorvane-game-fetchMap";

    // A read: outside SQLite's write lock, on the read database when there is one; tax and challenges that are due
    // are settled first in a short write of their own.
    protected override bool Writes => false;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, FetchMapRequest r)
    {
        FunctionContext.Bound(r.cityID, 64);
        var map = await new MapRepository(w.Work).ReadAsync(w.UserId, w.Player.WorldId, r.cityID, w.Player.GridSize, WorldRules.MapRadius);
        if (map.CityId is null) throw new FunctionException(WorldErrors.InvalidCityId);

        var own = map.Cities.First(c => c.City.CityId == map.CityId).Cells;
        var data = new UserMapData
        {
            mapCells = own.Select(c => c.ToWire()).ToList(),
            surroundingMapCells = map.Around.Select(c => c.ToWire()).ToList(),
        };
        foreach (var userId in map.Around.Select(c => c.UserId).Where(u => u != w.UserId).Distinct())
            data.neighbours.Add(Neighbour(map, userId));
        return FunctionResult.Compressed(new FetchMapResponse
        {
            userGameData = await GameRecordBuilder.BuildAsync(w, w.GameAtOpen, map.Cities), userMapData = data,
        });
    }

    /// <summary>Another player as the map shows them: name, totals, land size and cities (without their cells).</summary>
    static User Neighbour(MapRepository.MapRead map, string userId)
    {
        var totals = map.Totals.Where(t => t.UserId == userId).ToList();
        var user = new User { userID = userId, displayName = map.Names.GetValueOrDefault(userId, ""), landSize = (int)totals.Sum(t => t.Cells) };
        foreach (var c in map.NeighbourCities.Where(c => c.UserId == userId))
        {
            var city = new City { cityID = c.CityId, cityName = c.Name, cityType = c.Type, startLocX = c.StartX, startLocY = c.StartY };
            foreach (var t in totals.Where(t => t.CityId == c.CityId))
                switch (t.Zone)
                {
                    case Zone.Residential: city.population += t.Levels; break;
                    case Zone.Farm: city.farm += t.Levels; break;
                    case Zone.Factory: city.factory += t.Levels; break;
                    default: city.military += t.Levels; break;
                }
            user.population += city.population;
            user.farm += city.farm;
            user.factory += city.factory;
            user.military += city.military;
            user.cities.Add(city);
        }
        return user;
    }
}
