/*
 * Starts the three kinds of challenge game. AttackAsync validates the chosen enemy land, charges
 * the attacker, stores the challenge and marks the contested cells. DefendAsync finds those cells
 * by their mark and records the defender's land on the first answer; later answers, like
 * ChallengeAsync, go through ReplayAsync, which rebuilds the board from the recorded land. Each
 * path ends in GameSessions.StartAsync with the challenge id. Callers should end the user's
 * running game first, because doing so can change the challenge, gold and cells read here.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Challenges;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>"Attack" (open a challenge on an enemy's warzone land), "Defend" (answer it) and "Challenge" (replay a side's land).</summary>
public static class ChallengeStarts
{
    /// <summary>
    /// Checks come before payment: gold and gems are taken only after the choice, the area and both
    /// balances have passed, and the challenge is stored after that.
    /// </summary>
    public static async Task<StoredGame> AttackAsync(WorldContext w, InitGameRequest r, int n)
    {
        int sx = r.start_loc_x, sy = r.start_loc_y;
        string enemy = r.targetUserID ?? "";
        if (enemy.Length == 0 || enemy == w.UserId) throw new FunctionException(WorldErrors.NoEnemy);
        var targets = new List<(int X, int Y)>();
        foreach (var c in r.targettedMapCells ?? [])
        {
            // Positions arrive as floats, so fractions and huge values are refused before they are
            // used as map coordinates.
            if (!Whole(c.loc_x, out int x) || !Whole(c.loc_y, out int y)) throw new FunctionException(WorldErrors.OutOfSync);
            // The upper edge is exclusive: with sx 10 and n 5, x may be 10 to 14. Duplicates are
            // refused because the price depends on the number of targets.
            if (x < sx || y < sy || x >= sx + n || y >= sy + n || targets.Contains((x, y))) throw new FunctionException(WorldErrors.OutOfSync);
            targets.Add((x, y));
        }
        if (targets.Count == 0) throw new FunctionException(WorldErrors.SelectEnemy);
        if (!AttackRules.Within(targets)) throw new FunctionException(WorldErrors.EnemyWithin4x4);

        // The defender's land changes too: hold their lock (in id order with ours where possible).
        await w.Work.LockUserAsync(enemy);
        // The area and the ring around it: the attacking city may border the enemy's land from just outside the area.
        var near = (await w.Cells.InBoxAsync(sx - 1, sy - 1, sx + n, sy + n)).ToDictionary(c => (c.X, c.Y));
        // Splits off the playing area. The ring cells in near serve only to find the attacking
        // city; the contested check and the board use the area alone.
        var area = near.Where(kv => Expansion.Inside(kv.Key.Item1, kv.Key.Item2, sx, sy, n)).ToDictionary(kv => kv.Key, kv => kv.Value);
        // A contested cell anywhere in the area refuses the attack, even one that was not chosen.
        if (area.Values.Any(c => c.ChallengeId.Length > 0)) throw new FunctionException(WorldErrors.UnderChallenge);
        var cityTypes = new Dictionary<string, string>();
        // Looks each city up once, however many cells it has; a city that is not found gets an
        // empty type.
        foreach (var c in near.Values)
            if (!string.IsNullOrEmpty(c.CityId) && !cityTypes.ContainsKey(c.CityId)) cityTypes[c.CityId] = (await w.Cities.GetAsync(c.CityId))?.Type ?? "";

        var (refusal, defenderCity, attackerCity) = CheckChoice(near, cityTypes, sx, sy, n, w.UserId, enemy, targets);
        if (refusal is not null) throw new FunctionException(refusal);

        // The price depends on the attacker's cell count, the number of targets and the challenges
        // already running between these two users.
        long running = await w.Challenges.RunningBetweenAsync(w.UserId, enemy, w.Now);
        var (gold, gems) = Prices.Attack((int)await w.Cells.CountOfUserAsync(w.UserId), targets.Count, running);
        if (w.Player.Gold < gold) throw new FunctionException(WorldErrors.AttackGold);
        if (w.Player.Gem < gems) throw new FunctionException(WorldErrors.AttackGem);
        w.Player.Gold -= gold;
        w.Player.Gem -= gems;
        await w.Players.SaveAsync(w.Player);

        // The attacker fights with the military buildings of their own land in the area.
        var board = GameSessions.BoardOf(area, sx, sy, n, c => c.UserId == w.UserId && c.Zone == Zone.Military);
        var ch = new StoredChallenge
        {
            ChallengeId = Guid.NewGuid().ToString("N"), WorldId = w.Player.WorldId, AttackerId = w.UserId, DefenderId = enemy,
            AttackerCityId = attackerCity, DefenderCityId = defenderCity, CreatedAt = w.Now, EndsAt = w.Now + WorldRules.ChallengeSeconds,
            AttackerGridSize = n, Challenged = targets, AttackerCells = GameSessions.Placed(board, sx, sy), AttackerPlaying = true,
        };
        await w.Challenges.InsertAsync(ch);
        // The mark ties the land to this challenge: DefendAsync picks its cells by it, further
        // attacks on an area holding them are refused, and finished land games leave them
        // unwritten.
        foreach (var (x, y) in targets) await w.Cells.MarkChallengeAsync(x, y, ch.ChallengeId);
        // A non-empty challenge id makes military the default zone of the new game's state.
        var game = await GameSessions.StartAsync(w, GameModes.Attack, attackerCity, sx, sy, board, ch.ChallengeId);
        w.Push(ch.AttackerId, ChallengeMessages.Created(ch, toAttacker: true));
        w.Push(ch.DefenderId, ChallengeMessages.Created(ch, toAttacker: false));
        return game;
    }

    /// <summary>
    /// Checks a choice of enemy land against the stored cells in and around the area: one warzone city of the enemy,
    /// within 4 x 4, connected to own land of the area through chosen cells, and attacked by a warzone city of the
    /// user beside the enemy's warzone land. Returns the refusal, or the two cities.
    /// </summary>
    public static (string Refusal, string DefenderCity, string AttackerCity) CheckChoice(IReadOnlyDictionary<(int, int), StoredCell> near,
        IReadOnlyDictionary<string, string> cityTypes, int sx, int sy, int n, string userId, string enemy, IReadOnlyList<(int X, int Y)> targets)
    {
        if (targets.Count == 0) return (WorldErrors.SelectEnemy, null, null);
        if (!AttackRules.Within(targets)) return (WorldErrors.EnemyWithin4x4, null, null);
        string defenderCity = null;
        foreach (var t in targets)
        {
            if (!Expansion.Inside(t.X, t.Y, sx, sy, n) || !near.TryGetValue(t, out var cell) || cell.UserId != enemy
                || cityTypes.GetValueOrDefault(cell.CityId ?? "") != CityTypes.Warzone)
                return (WorldErrors.OutOfSync, null, null);
            // The first target fixes the defending city, and each later one must belong to the
            // same city.
            defenderCity ??= cell.CityId;
            if (cell.CityId != defenderCity) return (WorldErrors.EnemyOneCity, null, null);
        }
        // Null means outside the area, while an empty string means inside it but without an owner,
        // so the connection check can tell the two apart.
        string OwnerAt((int X, int Y) p) =>
            !Expansion.Inside(p.X, p.Y, sx, sy, n) ? null : near.TryGetValue(p, out var c) ? c.UserId ?? "" : "";
        if (!AttackRules.Connected(targets, OwnerAt, userId)) return (WorldErrors.NotConnected, null, null);
        // Unlike OwnerAt, this lookup also sees the ring, so an attacking city just outside the
        // area can be found.
        string attackerCity = AttackRules.AttackingCity((x, y) => LandAt(near, cityTypes, x, y), sx, sy, n, userId, targets);
        return attackerCity is null ? (WorldErrors.NoEnemy, null, null) : (null, defenderCity, attackerCity);
    }

    /// <summary>
    /// A position with no stored cell becomes land without owner or city, so the result is not null
    /// here.
    /// </summary>
    static LandSide? LandAt(IReadOnlyDictionary<(int, int), StoredCell> near, IReadOnlyDictionary<string, string> cityTypes, int x, int y) =>
        near.TryGetValue((x, y), out var c) ? new LandSide(c.UserId ?? "", c.CityId, cityTypes.GetValueOrDefault(c.CityId ?? "")) : new LandSide("", null, null);

    /// <summary>
    /// The first defence records the land and grid size; a repeated one ignores the requested
    /// position and replays that record.
    /// </summary>
    public static async Task<StoredGame> DefendAsync(WorldContext w, InitGameRequest r, int n)
    {
        var ch = await RunningChallengeAsync(w, r.challengeID);
        // RunningChallengeAsync admits both sides, so the attacker has to be turned away here.
        if (ch.DefenderId != w.UserId) throw new FunctionException(WorldErrors.InvalidChallenge);
        if (ch.DefenderCells.Count > 0) return await ReplayAsync(w, ch);
        int sx = r.start_loc_x, sy = r.start_loc_y;
        // The contested cells must all fit in the chosen area: starting at 10 with n 5, a cell at
        // 15 is refused.
        if (ch.Challenged.Any(p => p.X < sx || p.Y < sy || p.X >= sx + n || p.Y >= sy + n))
            throw new FunctionException(WorldErrors.SelectChallenge);

        // The defender plays the contested land as it stands, with their own military buildings around it.
        var area = await w.Cells.AreaAsync(sx, sy, n);
        // Own military buildings contested in another challenge are left out, as they belong to
        // that fight.
        var board = GameSessions.BoardOf(area, sx, sy, n,
            c => c.ChallengeId == ch.ChallengeId || (c.UserId == w.UserId && c.ChallengeId.Length == 0 && c.Zone == Zone.Military));
        ch.DefenderCells = GameSessions.Placed(board, sx, sy);
        ch.DefenderGridSize = n;
        ch.DefenderPlaying = true;
        await w.Challenges.SaveAsync(ch);
        return await GameSessions.StartAsync(w, GameModes.Defend, ch.DefenderCityId, sx, sy, board, ch.ChallengeId);
    }

    public static async Task<StoredGame> ChallengeAsync(WorldContext w, InitGameRequest r)
    {
        var ch = await RunningChallengeAsync(w, r.challengeID);
        if (ch.AttackerId != w.UserId && ch.DefenderId != w.UserId) throw new FunctionException(WorldErrors.InvalidChallenge);
        return await ReplayAsync(w, ch);
    }

    /// <summary>Replays the land recorded for the caller's side.</summary>
    static async Task<StoredGame> ReplayAsync(WorldContext w, StoredChallenge ch)
    {
        bool attacker = ch.IsAttacker(w.UserId);
        var cells = attacker ? ch.AttackerCells : ch.DefenderCells;
        int n = attacker ? ch.AttackerGridSize : ch.DefenderGridSize;
        // Reached, for example, when a defender asks for a replay before having answered the
        // challenge.
        if (cells.Count == 0 || n <= 0) throw new FunctionException(WorldErrors.SelectChallenge);
        // The lowest coordinates are the area's corner because Placed records empty squares as
        // well. A board of 5 from (10, 20) covers x 10 to 14 and y 20 to 24, so the minimum is
        // (10, 20) even if that corner is empty.
        int sx = cells.Min(c => c.X), sy = cells.Min(c => c.Y);
        var board = GameSessions.BoardOf(cells, sx, sy, n);
        await ChallengeScores.StartPlayingAsync(w, ch);
        return await GameSessions.StartAsync(w, GameModes.Challenge, attacker ? ch.AttackerCityId : ch.DefenderCityId, sx, sy, board, ch.ChallengeId);
    }

    /// <summary>
    /// An empty id, an unknown challenge and one between other users give the same error; expiry is
    /// reported only to the two sides.
    /// </summary>
    static async Task<StoredChallenge> RunningChallengeAsync(WorldContext w, string challengeId)
    {
        var ch = string.IsNullOrEmpty(challengeId) ? null : await w.Challenges.GetAsync(challengeId);
        if (ch is null || (ch.AttackerId != w.UserId && ch.DefenderId != w.UserId)) throw new FunctionException(WorldErrors.InvalidChallenge);
        if (!ch.IsRunning(w.Now)) throw new FunctionException(WorldErrors.ChallengeExpired);
        return ch;
    }

    /// <summary>
    /// The cast comes first, so value is meaningful only when the result is true: 3.0 gives 3,
    /// while 3.5, NaN and infinity are refused. The 1e9 limit keeps accepted values within int.
    /// </summary>
    static bool Whole(float f, out int value)
    {
        value = (int)f;
        return float.IsFinite(f) && f == MathF.Floor(f) && Math.Abs(f) < 1e9f;
    }
}
