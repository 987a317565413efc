/*
 * Sells a player another warzone or sanctuary city: the request is checked, the price taken, any
 * running game finished, land found, and the city stored with its first game. Refusals for type,
 * name or gems come before the first write. The same grid size drives placement, the claimed
 * square and the board, so the three agree.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Cities;

/// <summary>buyNewCity: founds a warzone or sanctuary city for gems and starts the first game on its land.</summary>
public sealed class BuyNewCityFunction : WorldFunction<StartNewCityRequest>
{
    public override string Name => "quorvane-game-buyNewCity";
    protected override bool Writes => true;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, StartNewCityRequest r)
    {
        if (r.cityType is not (CityTypes.Warzone or CityTypes.Sanctuary)) throw new FunctionException(WorldErrors.InvalidCityType);
        FunctionContext.Bound(r.cityName, 256);
        var refusal = CityName.Check(r.cityName, WorldRules.NewCityNameMax);
        if (refusal is not null) throw new FunctionException(refusal);

        var cities = await w.Cities.OfUserAsync(w.UserId);
        // The counts come from the cities held before this purchase, so the new one is not part of
        // its own price.
        long price = Prices.NewCity(r.cityType, cities.Count, cities.Count(c => c.Type == CityTypes.Warzone), cities.Count(c => c.Type == CityTypes.Sanctuary), cities.Count(c => c.Type == CityTypes.Sanctuary));
        if (w.Player.Gem < price) throw new FunctionException(WorldErrors.NotEnoughGem);
        w.Player.Gem -= price;
        await w.Players.SaveAsync(w.Player);

        var running = await w.Games.OfUserAsync(w.UserId);
        if (running is not null) await Games.GameSessions.FinishAsync(w, running);
        int size = w.Player.GridSize;
        // A warzone city falls back to a home plot when no spot beside a recent warzone is free.
        var (x, y) = r.cityType == CityTypes.Warzone
            ? await CityPlacement.WarzoneAsync(w.Work, w.Player.WorldId, w.UserId, size)
            : await CityPlacement.HomeAsync(w.Work, w.Player.WorldId, size);
        // The name was checked as sent but is stored trimmed.
        string cityId = await WorldNewUserHook.FoundAsync(w.Work, w.Player.WorldId, w.UserId, r.cityType, r.cityName.Trim(), x, y, size, w.Now);
        await WorldNewUserHook.StartFirstGameAsync(w.Work, w.Player, cityId, x, y, size, w.Now, Games.GameSessions.NewSeed(w.Function.Options));
        return FunctionResult.Compressed(new StartNewCityResponse { userGameData = await GameRecordBuilder.BuildAsync(w), cityID = cityId });
    }
}
