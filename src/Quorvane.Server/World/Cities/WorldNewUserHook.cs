using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Games;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Cities;

/// <summary>
/// A new user's world: a purse, a capital on free land with room to grow, and a first puzzle game on its 4 x 4 land,
/// so the first session begins on the board.
/// </summary>
public sealed class WorldNewUserHook(Hosting.ServerOptions options) : INewUserHook
{
    public Task OnUserCreatedAsync(UnitOfWork work, NewUser user) => ProvisionAsync(work, user.UserId, user.DisplayName, user.CreatedAt);

    public async Task ProvisionAsync(UnitOfWork work, string userId, string displayName, long now)
    {
        string worldId = WorldRules.DefaultWorld;
        int size = WorldRules.GridSize;
        var (x, y) = await CityPlacement.HomeAsync(work, worldId, size);
        var player = new Player
        {
            UserId = userId, WorldId = worldId, StartX = x, StartY = y, GridSize = size, MaxLevel = WorldRules.MaxLevel,
            Gold = WorldEconomy.StartGold, Gem = WorldEconomy.StartGem, NextTaxAt = now + WorldEconomy.TaxPeriodSeconds, NextAdAt = now, CreatedAt = now,
        };
        await new PlayerRepository(work).InsertAsync(player);
        string name = string.IsNullOrWhiteSpace(displayName) ? "Capital" : displayName.Trim() + UpdateUserFunction.CapitalSuffix;
        string cityId = await FoundAsync(work, worldId, userId, CityTypes.Capital, name, x, y, size, now);
        await StartFirstGameAsync(work, player, cityId, x, y, size, now, GameSessions.NewSeed(options));
    }

    /// <summary>Creates a city with its empty square of land.</summary>
    public static async Task<string> FoundAsync(UnitOfWork work, string worldId, string userId, string type, string name, int x, int y, int size, long now)
    {
        string cityId = Guid.NewGuid().ToString("N");
        await new CityRepository(work).InsertAsync(new StoredCity { CityId = cityId, UserId = userId, Name = name, Type = type, StartX = x, StartY = y, CreatedAt = now });
        var cells = new CellRepository(work, worldId);
        for (int cy = y; cy < y + size; cy++)
            for (int cx = x; cx < x + size; cx++)
                if (!await cells.ClaimAsync(new StoredCell { X = cx, Y = cy, UserId = userId, CityId = cityId, Zone = Zone.Residential, Level = 0, OwnedSince = now }))
                    throw new Functions.FunctionException(WorldErrors.NoRoomForCity);
        return cityId;
    }

    /// <summary>The first game of a new city: its own empty land, played at once.</summary>
    public static Task StartFirstGameAsync(UnitOfWork work, Player player, string cityId, int x, int y, int size, long now, long seed) =>
        new GameRepository(work).InsertAsync(new StoredGame
        {
            GameId = Guid.NewGuid().ToString("N"), UserId = player.UserId, CityId = cityId, Mode = GameModes.Play, StartX = x, StartY = y,
            CreatedAt = now, State = new ReplayState(new Board(size), Zone.Residential, player.MaxLevel) { Seed = seed },
        });
}
