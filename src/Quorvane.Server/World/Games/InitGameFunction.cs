/*
 * Handles the request that starts a puzzle game. It checks the request's sizes, ends the user's
 * running game, hands over to LandGames or ChallengeStarts by mode, and answers with the rebuilt
 * game state and the other users' cells nearby.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>initGame: checks the area for the mode, charges its price and starts the user's puzzle game on it.</summary>
public sealed class InitGameFunction : WorldFunction<InitGameRequest>
{
    /// <summary>
    /// Cells added on each side of the board: a board of 5 gives a box 15 cells wide.
    /// </summary>
    const int SurroundingMargin = 5;

    public override string Name => "quorvane-game-initGame";
    protected override bool Writes => true;

    /// <summary>
    /// Only an attack names a second user, whose cells it will mark as contested.
    /// </summary>
    protected override IEnumerable<string> AlsoLocks(InitGameRequest r) => r.mode == GameModes.Attack && r.targetUserID is { Length: <= 64 } t ? [t] : [];

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, InitGameRequest r)
    {
        FunctionContext.Bound(r.mode, 16);
        FunctionContext.Bound(r.targetUserID, 64);
        FunctionContext.Bound(r.challengeID, 64);
        FunctionContext.Bound(r.cityID, 64);
        int n = w.Player.GridSize;
        // A replay uses the grid size recorded with the challenge, which may differ from the
        // player's present one.
        if (r.mode != GameModes.Challenge && r.gridSize != n) throw new FunctionException(WorldErrors.InvalidGridSize);
        if ((r.targettedMapCells?.Count ?? 0) > n * n) throw new FunctionException(WorldErrors.OutOfSync);

        // A game still running ends first, keeping its verified progress.
        var running = await w.Games.OfUserAsync(w.UserId);
        // Must come before the mode runs: finishing can add gold, write cells and update a
        // challenge's score and playing flag, which the new game's checks then read.
        if (running is not null) await GameSessions.FinishAsync(w, running);

        var game = r.mode switch
        {
            GameModes.Play => await LandGames.PlayAsync(w, r.start_loc_x, r.start_loc_y, n),
            GameModes.Expand => await LandGames.ExpandAsync(w, r.start_loc_x, r.start_loc_y, n, r.cityID),
            GameModes.Attack => await ChallengeStarts.AttackAsync(w, r, n),
            GameModes.Defend => await ChallengeStarts.DefendAsync(w, r, n),
            GameModes.Challenge => await ChallengeStarts.ChallengeAsync(w, r),
            _ => throw new FunctionException(WorldErrors.InvalidMode),
        };

        // Taken from the started game rather than n, since a replayed board may have another size.
        int size = game.State.Start.Size;
        var around = await w.Cells.InBoxAsync(game.StartX - SurroundingMargin, game.StartY - SurroundingMargin,
            game.StartX + size - 1 + SurroundingMargin, game.StartY + size - 1 + SurroundingMargin);
        return FunctionResult.Compressed(new InitGameResponse
        {
            userGameData = await GameRecordBuilder.BuildAsync(w),
            surroundingCells = around.Where(c => c.UserId != w.UserId).Select(c => c.ToWire()).ToList(),
        });
    }
}
