using Quorvane.Server.World.Data;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>Starting and ending a user's puzzle game (one at a time).</summary>
public static class GameSessions
{
    /// <summary>The board of an area from stored cells: the buildings of the cells <paramref name="keep"/> accepts, the rest empty.</summary>
    public static Board BoardOf(IReadOnlyDictionary<(int, int), StoredCell> area, int startX, int startY, int size, Func<StoredCell, bool> keep)
    {
        var board = new Board(size);
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                if (area.TryGetValue((startX + x, startY + y), out var c) && c.Level > 0 && Board.IsValidLevel(c.Level) && keep(c))
                    board.Set(x, y, c.Level, c.Zone);
        return board;
    }

    public static Board BoardOf(IEnumerable<PlacedBuilding> cells, int startX, int startY, int size)
    {
        var board = new Board(size);
        foreach (var b in cells)
        {
            int x = b.X - startX, y = b.Y - startY;
            if (x >= 0 && y >= 0 && x < size && y < size && b.Level > 0 && Board.IsValidLevel(b.Level)) board.Set(x, y, b.Level, b.Zone);
        }
        return board;
    }

    public static List<PlacedBuilding> Placed(Board board, int startX, int startY)
    {
        var cells = new List<PlacedBuilding>();
        for (int y = 0; y < board.Size; y++)
            for (int x = 0; x < board.Size; x++)
                cells.Add(new PlacedBuilding(startX + x, startY + y, board.IsEmpty(x, y) ? Zone.Residential : board.ZoneAt(x, y), board.Level(x, y)));
        return cells;
    }

    /// <summary>A fresh seed for a game's new buildings: from the host's seed source if it has one, else random (never "no seed").</summary>
    public static long NewSeed(Hosting.ServerOptions options)
    {
        if (options.NewBuildingSeeds is { } source) return source();
        long seed;
        do seed = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        while (seed == NewBuildingDraw.NoSeed);
        return seed;
    }

    /// <summary>Starts a game, first ending the one the user still has (its verified progress is kept).</summary>
    public static async Task<StoredGame> StartAsync(WorldContext w, string mode, string cityId, int startX, int startY, Board board, string challengeId = "")
    {
        var running = await w.Games.OfUserAsync(w.UserId);
        if (running is not null) await FinishAsync(w, running);
        int zone = challengeId.Length > 0 ? Zone.Military : Zone.Residential;
        var game = new StoredGame
        {
            GameId = Guid.NewGuid().ToString("N"), UserId = w.UserId, CityId = cityId, Mode = mode, StartX = startX, StartY = startY,
            ChallengeId = challengeId, CreatedAt = w.Now, State = new ReplayState(board, zone, w.Player.MaxLevel) { Seed = NewSeed(w.Function.Options) },
        };
        await w.Games.InsertAsync(game);
        if (game.IsChallenge) await new ReplayRepository(w.Work).StartSessionAsync(game, game.State, w.Now);
        return game;
    }

    /// <summary>
    /// Ends a game with its verified board: a play or expand game writes the board into the user's cells (those still
    /// owned and not contested) and earns gold for the levels it added; a challenge game keeps the side's best score and
    /// stops its live flag.
    /// </summary>
    public static async Task FinishAsync(WorldContext w, StoredGame game)
    {
        if (game.IsChallenge)
            await ChallengeScores.RecordAsync(w, game, final: true);
        else
            w.Player.Gold += WorldEconomy.BoardEarnings(await WriteBoardAsync(w, game));
        await w.Games.DeleteAsync(game.GameId);
        w.Player.LastGameId = game.GameId;
        await w.Players.SaveAsync(w.Player);
    }

    /// <summary>Writes the board into the cells and returns the levels it added to them (negative when it lowered them).</summary>
    static async Task<long> WriteBoardAsync(WorldContext w, StoredGame game)
    {
        var board = game.State.Current;
        long raised = 0;
        var changed = new List<(int X, int Y, int Zone, int Level)>();
        var area = await w.Cells.AreaAsync(game.StartX, game.StartY, board.Size);
        for (int x = 0; x < board.Size; x++)
            for (int y = 0; y < board.Size; y++)
            {
                if (!area.TryGetValue((game.StartX + x, game.StartY + y), out var cell) || cell.UserId != w.UserId || cell.ChallengeId.Length > 0)
                    continue;
                int level = board.Level(x, y), zone = level == 0 ? Zone.Residential : board.ZoneAt(x, y);
                raised += level - cell.Level;
                if (cell.Level != level || cell.Zone != zone)
                    changed.Add((cell.X, cell.Y, zone, level));
            }
        await w.Cells.SetBuildingsAsync(changed);
        return raised;
    }

    /// <summary>
    /// A new client session of the running game (start-up or recovery): the client rebuilds the board from the verified
    /// board, so replay continues from there with a fresh record history.
    /// </summary>
    public static async Task ResumeAsync(WorldContext w, StoredGame game)
    {
        game.State = new ReplayState(game.State.Current, game.State.DefaultZone, game.State.LevelCap) { Seed = game.State.Seed };
        await w.Games.SaveStateAsync(game);
        if (game.IsChallenge) await new ReplayRepository(w.Work).StartSessionAsync(game, game.State, w.Now);
    }
}
