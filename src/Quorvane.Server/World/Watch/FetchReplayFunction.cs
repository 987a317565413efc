using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Games;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Watch;

/// <summary>
/// fetchReplay: both verified chains of a challenge, a page at a time. Its two players may watch it at any time (a
/// running challenge shows what was verified so far); another player of the world only once it has ended, and only
/// when the contested land lies on their map.
/// </summary>
public sealed class FetchReplayFunction : GameFunction<FetchReplayRequest>
{
    public override string Name => "quorvane-game-fetchReplay";

    protected override bool Writes => false;

    protected override async Task<FunctionResult> HandleAsync(GameCall<FetchReplayRequest> call)
    {
        var r = call.Request;
        FunctionContext.Bound(r.challengeID, 64);
        if (string.IsNullOrEmpty(r.challengeID) || r.attackerFrom < 0 || r.defenderFrom < 0) throw new FunctionException(Errors.InvalidRequest);
        long now = call.Context.NowSeconds;
        var ch = await new ChallengeRepository(call.Work).PeekAsync(r.challengeID);
        if (ch is null) throw new FunctionException(WorldErrors.InvalidChallenge);
        bool side = call.UserId == ch.AttackerId || call.UserId == ch.DefenderId;
        if (!side)
        {
            var player = await new PlayerRepository(call.Work).GetAsync(call.UserId);
            if (player is null || player.WorldId != ch.WorldId) throw new FunctionException(WorldErrors.InvalidChallenge);
            if (ch.IsRunning(now)) throw new FunctionException(WorldErrors.UnderChallenge);
            if (!await SeesAsync(call, player, ch)) throw new FunctionException(WorldErrors.InvalidChallenge);
        }

        var replayer = call.Context.Service<WorldSettings>().Replayer;
        var sessions = await new ReplayRepository(call.Work).OfChallengeAsync(ch.ChallengeId);
        var players = new PlayerRepository(call.Work);
        int pageSteps = call.Context.Options.ReplayPageSteps;
        var attacker = ReplayChains.Of(replayer, sessions, ch.AttackerId, StartOf(ch.AttackerCells, ch.AttackerGridSize, ch), Board.MaxLevel);
        var defender = ReplayChains.Of(replayer, sessions, ch.DefenderId, StartOf(ch.DefenderCells, ch.DefenderGridSize, ch), Board.MaxLevel);
        return FunctionResult.Compressed(new FetchReplayResponse
        {
            challengeID = ch.ChallengeId, completed = !ch.IsRunning(now), winnerID = ch.WinnerId,
            attackerScore = ch.AttackerScore, defenderScore = ch.DefenderScore,
            attackerChain = ReplayChains.Page(attacker, r.attackerFrom, pageSteps, ch.AttackerId, await players.DisplayNameAsync(ch.AttackerId)),
            defenderChain = ReplayChains.Page(defender, r.defenderFrom, pageSteps, ch.DefenderId, await players.DisplayNameAsync(ch.DefenderId)),
        });
    }

    /// <summary>The land a side was given, for a side that has no verified record yet (empty before the defence starts).</summary>
    static Board StartOf(List<PlacedBuilding> cells, int size, StoredChallenge ch)
    {
        if (cells.Count == 0 || size <= 0) return new Board(Math.Clamp(size > 0 ? size : ch.AttackerGridSize, 1, Board.MaxSize));
        return GameSessions.BoardOf(cells, cells.Min(c => c.X), cells.Min(c => c.Y), size);
    }

    /// <summary>True when a contested cell lies within the map the caller is shown around one of their cities.</summary>
    static async Task<bool> SeesAsync(GameCall<FetchReplayRequest> call, Player player, StoredChallenge ch)
    {
        var cells = await new CellRepository(call.Work, player.WorldId).OfUserAsync(call.UserId);
        var cities = await new CityRepository(call.Work).OfUserAsync(call.UserId);
        int radius = WorldRules.MapRadius;
        foreach (var city in cities)
        {
            var own = cells.Where(c => c.CityId == city.CityId).ToList();
            int x0 = own.Count > 0 ? own.Min(c => c.X) : city.StartX, x1 = own.Count > 0 ? own.Max(c => c.X) : city.StartX + player.GridSize - 1;
            int y0 = own.Count > 0 ? own.Min(c => c.Y) : city.StartY, y1 = own.Count > 0 ? own.Max(c => c.Y) : city.StartY + player.GridSize - 1;
            if (ch.Challenged.Any(p => p.X >= x0 - radius && p.X <= x1 + radius && p.Y >= y0 - radius && p.Y <= y1 + radius)) return true;
        }
        return false;
    }
}
