using Quorvane.Server.Model;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Watch;

/// <summary>
/// A challenge side's chain as it is watched: the side's game that reached the highest board total (the one its
/// score comes from; the later one on a tie), its sessions replayed from the stored lines by the verifier's rules.
/// </summary>
public static class ReplayChains
{
    public sealed record Chain(Board Start, int LevelCap, List<(RecordLine Record, Board Board)> Steps);

    /// <summary>The side's chain, or an empty one on <paramref name="fallbackStart"/> when the side has not played.</summary>
    public static Chain Of(ChainReplayer replayer, IEnumerable<ReplayRepository.Session> sessions, string userId, Board fallbackStart, int fallbackCap)
    {
        Chain best = null;
        long bestPeak = -1;
        foreach (var game in sessions.Where(s => s.UserId == userId).GroupBy(s => s.GameId))
        {
            var ordered = game.OrderBy(s => s.Number).ToList();
            var chain = new Chain(ordered[0].Start.Start.Clone(), ordered[0].Start.LevelCap, []);
            foreach (var session in ordered)
                chain.Steps.AddRange(replayer.Rebuild(session.Start, session.Lines));
            long peak = chain.Steps.Select(s => s.Board.Total()).Append(chain.Start.Total()).Max();
            if (peak >= bestPeak) (best, bestPeak) = (chain, peak);
        }
        return best ?? new Chain(fallbackStart, fallbackCap, []);
    }

    /// <summary>The wire form of the page of <paramref name="chain"/> that begins at step <paramref name="from"/>.</summary>
    public static ReplayChain Page(Chain chain, int from, int pageSteps, string userId, string displayName)
    {
        var page = new ReplayChain
        {
            userID = userId, displayName = displayName ?? "", gridSize = chain.Start.Size, levelCap = chain.LevelCap, startBoard = Text(chain.Start),
            stepCount = chain.Steps.Count, from = Math.Clamp(from, 0, chain.Steps.Count),
        };
        foreach (var (record, board) in chain.Steps.Skip(page.from).Take(Math.Max(1, pageSteps)))
        {
            page.steps.Add(Text(record));
            page.boards.Add(Text(board));
        }
        return page;
    }

    public static string Text(in RecordLine r) => r.Mode switch
    {
        'M' => "M|" + r.Direction,
        'N' => $"N|{r.X}|{r.Y}|{r.Level}",
        _ => r.Mode.ToString(),
    };

    /// <summary>The cells row by row, "" for an empty one, else zone code and level.</summary>
    public static string Text(Board board)
    {
        var cells = new string[board.Size * board.Size];
        for (int y = 0; y < board.Size; y++)
            for (int x = 0; x < board.Size; x++)
                cells[x + y * board.Size] = board.IsEmpty(x, y) ? "" : Zone.Code(board.ZoneAt(x, y)) + board.Level(x, y);
        return string.Join(',', cells);
    }
}
