using Microsoft.Extensions.Logging;
using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.Observability;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>
/// recordGame: replays the uploaded records against the running game, compares the result with the reported board,
/// charges undos and deletes, keeps challenge scores live, and on "Finalise" applies the board and ends the game.
/// </summary>
public sealed class RecordGameFunction : WorldFunction<RecordGameRequest>
{
    const string AllPrefix = "All", Move = "Move", Finalise = "Finalise";

    public override string Name => "quorvane-game-recordGame";
    protected override bool Writes => true;

    // Settled below, once a challenge game past its time has been answered as such.
    protected override bool Settles => false;

    // It settles later and answers with the challenges: they are read with the player row.
    protected override bool ReadsChallenges => true;

    // Punches are checked before the transaction, so a long upload holds the writer only for its replay and store.
    protected override object Prepare(FunctionContext context, RecordGameRequest r)
    {
        var parsed = context.Service<WorldSettings>().Replayer.Parse(r.moves ?? []);
        context.Service<FunctionMetrics>().Count("upload_records_checked_total", "recordGame", parsed.Records?.Length ?? 0);
        return parsed;
    }

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, RecordGameRequest r)
    {
        FunctionContext.Bound(r.mode, 16);
        FunctionContext.Bound(r.gameID, 64);
        string mode = r.mode ?? "";
        bool all = mode.StartsWith(AllPrefix, StringComparison.Ordinal);
        if (all) mode = mode[AllPrefix.Length..];
        if (mode is not (Move or Finalise)) throw new FunctionException(Errors.InvalidRequest);
        if (!SecretText.Equal(w.Settings.RecordRand, r.rand ?? "")) throw Refuse(w, "unknown rand text");

        var game = w.GameAtOpen;
        if (game is null && mode == Finalise && !string.IsNullOrEmpty(r.gameID) && r.gameID == w.Player.LastGameId)
        {
            // The final upload again (its answer was lost, or it was sent twice): the game is saved already.
            await w.SettleAsync();
            return FunctionResult.Compressed(new RecordGameResponse { userGameData = await GameRecordBuilder.BuildAsync(w, null) });
        }
        if (game is null || game.GameId != r.gameID) throw new FunctionException(WorldErrors.InvalidCurrentGame);
        if (game.IsChallenge)
        {
            var ch = await w.Challenges.GetAsync(game.ChallengeId);
            if (ch is null || !ch.IsRunning(w.Now))
            {
                // Time is up for this side: the game ends with what was verified before.
                await GameSessions.FinishAsync(w, game);
                await w.SettleAsync();
                return FunctionResult.Error(WorldErrors.ChallengeExpired);
            }
        }
        await w.SettleAsync();

        var reported = ReportedBoard(r.latestMapCells, game);
        if (reported is null) throw Refuse(w, "reported board does not cover the game's area");
        var outcome = w.Settings.Replayer.Apply(game.State, (ParsedRecords)w.Prepared, all, reported);
        if (!outcome.Ok) throw Refuse(w, outcome.Failure);

        if (outcome.Undos > 0 || outcome.DeletedBuildings > 0)
        {
            int multiplier = await Economy.CostMultiplierAsync(w);
            long cost = Economy.PuzzleCharge(multiplier, outcome.Undos, outcome.DeletedBuildings);
            if (w.Player.Gold < cost) throw Refuse(w, "not enough gold for the undos and deletes");
            w.Player.Gold -= cost;
            await w.Players.SaveAsync(w.Player);
        }
        List<(StoredCity City, List<StoredCell> Cells)> cities = null;
        if (outcome.NewRecords > 0)
        {
            game.State = outcome.State;
            // A challenge keeps what was verified, to be watched again; the new records are the upload's last ones.
            if (game.IsChallenge)
            {
                var lines = r.moves;
                await new ReplayRepository(w.Work).AppendAsync(game.GameId, lines.Skip(lines.Count - outcome.NewRecords));
            }
            // A plain move's answer reads the cities right after the state is stored: one round trip for both.
            if (mode != Finalise && !game.IsChallenge)
                cities = await w.Cities.WithCellsOfUserAfterAsync(w.UserId, GameRepository.SaveStateSql, GameRepository.SaveStateParameters(game));
            else if (mode != Finalise) await w.Games.SaveStateAsync(game);
        }

        if (mode == Finalise) await GameSessions.FinishAsync(w, game);
        else if (game.IsChallenge) await ChallengeScores.RecordAsync(w, game, final: false);
        var data = await GameRecordBuilder.BuildAsync(w, mode == Finalise ? null : game, cities);
        return FunctionResult.Compressed(new RecordGameResponse { userGameData = data });
    }

    /// <summary>The board the client reports: exactly one cell per position of the game's area.</summary>
    static Board ReportedBoard(List<MapCell> cells, StoredGame game)
    {
        int n = game.State.Start.Size;
        if (cells is null || cells.Count != n * n) return null;
        var board = new Board(n);
        var seen = new bool[n * n];
        foreach (var c in cells)
        {
            int x = (int)c.loc_x - game.StartX, y = (int)c.loc_y - game.StartY;
            if (c.loc_x != MathF.Floor(c.loc_x) || c.loc_y != MathF.Floor(c.loc_y) || x < 0 || y < 0 || x >= n || y >= n || seen[x + y * n]) return null;
            seen[x + y * n] = true;
            if (c.level == 0) continue;
            int zone = Zone.Parse(c.buildingType);
            if (zone < 0 || !Board.IsValidLevel(c.level)) return null;
            board.Set(x, y, c.level, zone);
        }
        return board;
    }

    static FunctionException Refuse(WorldContext w, string why)
    {
        w.Function.Logger.LogInformation("recordGame refused for {User}: {Why}", w.UserId, why);
        return new FunctionException(WorldErrors.VerificationFailed + ": " + why);
    }
}
