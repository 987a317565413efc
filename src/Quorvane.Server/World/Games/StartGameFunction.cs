using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.World.Games;

/// <summary>
/// startGame: the user's game state, and "Game" when a puzzle game is running (the client resumes it from the
/// verified board), else "Map".
/// </summary>
public sealed class StartGameFunction : WorldFunction<GenericUserIDRequest>
{
    public override string Name => "quorvane-game-startGame";
    protected override bool Writes => true;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, GenericUserIDRequest request)
    {
        var game = await w.Games.OfUserAsync(w.UserId);
        if (game is not null && game.IsChallenge)
        {
            var ch = await w.Challenges.GetAsync(game.ChallengeId);
            if (ch is null || !ch.IsRunning(w.Now))
            {
                await GameSessions.FinishAsync(w, game);
                game = null;
            }
        }
        if (game is not null) await GameSessions.ResumeAsync(w, game);
        return FunctionResult.Compressed(new StartGameResponse
        {
            startMode = game is not null ? "Game" : "Map",
            displayName = await w.Players.DisplayNameAsync(w.UserId) ?? "",
            userGameData = await GameRecordBuilder.BuildAsync(w),
        });
    }
}
