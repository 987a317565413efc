using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Map;

/// <summary>fetchMap: one of the user's cities, the cells around it and the players who own them.</summary>
public sealed class FetchMapFunction : WorldFunction<FetchMapRequest>
{
    public override string Name => "quorvane-game-fetchMap";

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, FetchMapRequest r)
    {
        FunctionContext.Bound(r.cityID, 64);
        var cities = await w.Cities.OfUserAsync(w.UserId);
        var city = string.IsNullOrEmpty(r.cityID) ? cities.FirstOrDefault(c => c.Type == CityTypes.Capital) ?? cities.FirstOrDefault() : cities.FirstOrDefault(c => c.CityId == r.cityID);
        if (city is null) throw new FunctionException(WorldErrors.InvalidCityId);

        var own = await w.Cells.OfCityAsync(city.CityId);
        int x0 = own.Count > 0 ? own.Min(c => c.X) : city.StartX, x1 = own.Count > 0 ? own.Max(c => c.X) : city.StartX + w.Player.GridSize - 1;
        int y0 = own.Count > 0 ? own.Min(c => c.Y) : city.StartY, y1 = own.Count > 0 ? own.Max(c => c.Y) : city.StartY + w.Player.GridSize - 1;
        int radius = WorldRules.MapRadius;
        var around = (await w.Cells.InBoxAsync(x0 - radius, y0 - radius, x1 + radius, y1 + radius)).Where(c => c.CityId != city.CityId).ToList();

        var data = new UserMapData
        {
            mapCells = own.Select(c => c.ToWire()).ToList(),
            surroundingMapCells = around.Select(c => c.ToWire()).ToList(),
        };
        foreach (var userId in around.Select(c => c.UserId).Where(u => u != w.UserId).Distinct())
            data.neighbours.Add(await NeighbourAsync(w, userId));
        return FunctionResult.Compressed(new FetchMapResponse { userGameData = await GameRecordBuilder.BuildAsync(w), userMapData = data });
    }

    /// <summary>Another player as the map shows them: name, totals, land size and cities (without their cells).</summary>
    static async Task<User> NeighbourAsync(WorldContext w, string userId)
    {
        var cells = await w.Cells.OfUserAsync(userId);
        var user = new User { userID = userId, displayName = await w.Players.DisplayNameAsync(userId) ?? "", landSize = cells.Count };
        foreach (var c in await w.Cities.OfUserAsync(userId))
        {
            var city = new City { cityID = c.CityId, cityName = c.Name, cityType = c.Type, startLocX = c.StartX, startLocY = c.StartY };
            foreach (var cell in cells.Where(x => x.CityId == c.CityId))
                switch (cell.Zone)
                {
                    case Zone.Residential: city.population += cell.Level; break;
                    case Zone.Farm: city.farm += cell.Level; break;
                    case Zone.Factory: city.factory += cell.Level; break;
                    default: city.military += cell.Level; break;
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
