/*
 * Renames a city after checking the request size, the ownership and the new name, in that order,
 * and stores the name trimmed.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Cities;

/// <summary>updateCityName: renames one of the user's cities; success carries no data.</summary>
public sealed class UpdateCityNameFunction : WorldFunction<UpdateCityNameRequest>
{
    public override string Name => "quorvane-game-updateCityName";
    protected override bool Writes => true;

    protected override bool Settles => false;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, UpdateCityNameRequest r)
    {
        FunctionContext.Bound(r.cityID, 64);
        FunctionContext.Bound(r.newCityName, 256);
        // An empty id skips the query and meets the same refusal as an unknown id or another
        // player's city, so the answer does not tell these cases apart.
        var city = string.IsNullOrEmpty(r.cityID) ? null : await w.Cities.GetAsync(r.cityID);
        if (city is null || city.UserId != w.UserId) throw new FunctionException(WorldErrors.InvalidCityId);
        // A non-null result is itself the error to throw.
        var refusal = CityName.Check(r.newCityName, WorldRules.RenameMax);
        if (refusal is not null) throw new FunctionException(refusal);
        await w.Cities.RenameAsync(city.CityId, r.newCityName.Trim());
        return FunctionResult.Empty();
    }
}
