using System.Numerics;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using Quorvane.Rules;

namespace Quorvane.Bots;

/// <summary>
/// What a neighbour does, as a player would with the game's own calls: sign in (registering once), play boards,
/// and between boards look at the map and defend, attack, found a warzone, expand or replay its land.
/// </summary>
internal sealed class NeighbourPlayer
{
    readonly NeighbourOptions options;
    readonly NeighbourSession s;
    readonly Random random;
    readonly Action<string> log;
    readonly Func<bool> stopping;
    NeighbourAccount account;

    public NeighbourPlayer(NeighbourOptions options, NeighbourSession session, Action<string> log, Func<bool> stopping)
    {
        this.options = options;
        s = session;
        this.log = log;
        this.stopping = stopping;
        random = new Random(options.Seed != 0 ? options.Seed : Random.Shared.Next());
    }

    public int BoardsPlayed => account?.boardsPlayed ?? 0;
    public int VerificationFailures { get; private set; }
    public string UserID => account?.userID;
    public string DisplayName => account?.displayName;

    static GameData Data => GameDataManager.getGameData();

    // ---- account ----

    public void SignIn()
    {
        account ??= NeighbourAccount.Load(options.DataDir);
        if (account == null)
        {
            Register();
            return;
        }
        var (session, notification, tutorial) = s.Call<(string, bool, int)>("login", (ok, fail) =>
            LoginClient.loginWithDeviceToken(account.userID, account.deviceToken, GameController.controller.notificationRegistrationID,
                (t, n, l) => ok((t, n, l)), fail));
        GameDataManager.createGameDataWithUser(account.userID, account.localLoginID, "", account.deviceToken, session, notification, tutorial, "");
        Data.user.displayName = account.displayName;
        log("signed in as " + account.displayName);
    }

    void Register()
    {
        string localID = Guid.NewGuid().ToString();
        var (token, code) = s.Call<(string, string)>("loginRequest", (ok, fail) =>
            LoginClient.loginRequest(true, "local", localID, (t, _, c) => ok((t, c)), fail));
        string[] login = s.Call<string[]>("login", (ok, fail) =>
            LoginClient.loginWithLoginCode("local", localID, code, token, GameController.controller.notificationRegistrationID,
                (userID, localLoginID, email, deviceToken, sessionToken, notification, tutorial) => ok([userID, localLoginID, deviceToken, sessionToken]), fail));
        GameDataManager.createGameDataWithUser(login[0], login[1], "", login[2], login[3], false, 0, "");
        account = new NeighbourAccount { userID = login[0], localLoginID = login[1], deviceToken = login[2] };
        account.Save(options.DataDir);
        PickDisplayName();
    }

    void PickDisplayName()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string name = Names[random.Next(Names.Length)] + random.Next(10, 1000);
            try
            {
                s.Call("updateDisplayName", (ok, fail) => UserClient.updateDisplayName(name, ok, fail));
                account.displayName = name;
                Data.user.displayName = name;
                account.Save(options.DataDir);
                log("registered as " + name);
                return;
            }
            catch (NeighbourRefusal r) when (r.Reason.Contains("already taken", StringComparison.Ordinal))
            {
            }
        }
    }

    static readonly string[] Names = ["Alder", "Brook", "Cedar", "Dale", "Elm", "Fern", "Glen", "Heath", "Ivy", "Juniper", "Kestrel", "Linden", "Moss", "Nettle", "Oak", "Pine", "Quill", "Rowan", "Sorrel", "Thorn", "Umber", "Vale", "Willow", "Yarrow"];

    // ---- one turn ----

    /// <summary>One action: a board that is running, else the most useful thing the map offers.</summary>
    public void Turn()
    {
        Reload();
        if (Data.currentGame != null)
        {
            PlayBoard("running game");
            return;
        }
        if (TryDefend() || TryAttack() || TryFoundWarzone() || TryExpand() || TryManage()) return;
        PlayOwnLand();
    }

    public void Reload()
    {
        var start = s.Call<StartGameClient.StartGameResponse>("startGame", StartGameClient.startGame);
        GameDataManager.updateGameData(start);
        var map = s.Call<MapClient.FetchMapResponse>("fetchMap", MapClient.fetchMap);
        GameDataManager.updateGameData(map);
        foreach (var ch in Data.challenges.Values)
        {
            if (ch.completedTimestamp > 0 && endedSeen.Add(ch.challengeID))
                log($"challenge {ch.challengeID} ended: attacker {ch.attackerScore}, defender {ch.defenderScore}");
            else if (ch.completedTimestamp == 0 && openSeen.Add(ch.challengeID))
                log($"challenge {ch.challengeID} open: {Name(ch.attackerID)} attacks {Name(ch.defenderID)}");
        }
    }

    readonly HashSet<string> endedSeen = new(), openSeen = new();

    /// <summary>Challenges it has seen end (this run).</summary>
    public int ChallengesEnded => endedSeen.Count;

    bool TryDefend()
    {
        foreach (var ch in Data.challenges.Values)
        {
            if (ch.defenderID != account.userID || ch.completedTimestamp > 0 || ch.challengeRemainTime <= 0) continue;
            if (ch.defenderMapCells.Count > 0 || ch.challengedMapCells.Count == 0) continue;
            int sx = (int)ch.challengedMapCells.Min(c => c.loc_x), sy = (int)ch.challengedMapCells.Min(c => c.loc_y);
            StartAndPlay(GameModes.Defend, sx, sy, "", new List<LiteMapCell>(), ch.challengeID, "defending against " + Name(ch.attackerID));
            return true;
        }
        return false;
    }

    bool TryAttack()
    {
        if (random.NextDouble() > 0.6) return false;
        var mine = Data.userAllMapCells.Where(c => CityType(c.cityID) == CityTypes.Warzone).ToList();
        if (mine.Count == 0) return false;
        var owned = mine.Select(c => c.position).ToHashSet();
        var open = Data.challenges.Values.Where(c => c.attackerID == account.userID && c.completedTimestamp == 0 && c.challengeRemainTime > 0)
            .Select(c => c.defenderID).ToHashSet();
        foreach (var cell in Data.allMapCells.Values.OrderBy(_ => random.Next()))
        {
            if (string.IsNullOrEmpty(cell.userID) || cell.userID == account.userID || open.Contains(cell.userID)) continue;
            if (!string.IsNullOrEmpty(cell.challengeID) || NeighbourCityType(cell.cityID) != CityTypes.Warzone) continue;
            var beside = Sides.Select(d => cell.position + d).FirstOrDefault(owned.Contains, new Vector2(float.NaN));
            if (float.IsNaN(beside.X)) continue;
            // The area holds the target and the own cell beside it.
            int sx = (int)Math.Min(cell.position.X, beside.X) - (cell.position.X == beside.X ? 1 : 0);
            int sy = (int)Math.Min(cell.position.Y, beside.Y) - (cell.position.Y == beside.Y ? 1 : 0);
            if (UnderChallenge(sx, sy)) continue;
            var target = new List<LiteMapCell> { new() { loc_x = cell.position.X, loc_y = cell.position.Y, original_loc_x = cell.position.X, original_loc_y = cell.position.Y, buildingType = cell.buildingType, level = cell.level } };
            StartAndPlay(GameModes.Attack, sx, sy, cell.userID, target, "", "attacking " + Name(cell.userID));
            return true;
        }
        return false;
    }

    bool TryFoundWarzone()
    {
        if (Data.cities.Count != 1 || Data.userResources.gem < Prices.newCityGems(Data)) return false;
        string name = (account.displayName ?? "Neighbour") + " Front";
        if (name.Length > 40) name = name[..40];
        var founded = s.Call<StartNewCityClient.StartNewCityResponse>("startNewCity", (ok, fail) => StartNewCityClient.startNewCity(CityTypes.Warzone, name, ok, fail));
        GameDataManager.updateGameData(founded.userGameData);
        Data.selectedCityID = founded.cityID;
        log("founded " + name);
        fullAreas.Clear();
        if (Data.currentGame != null) PlayBoard("new city");
        return true;
    }

    long expandRefusedAtGold = -1;

    bool TryExpand()
    {
        long gold = Data.userResources.gold;
        if (gold <= expandRefusedAtGold) return false;
        // Grow the warzone towards the nearest other player when there is one, else the capital outwards.
        string cityId = Data.cities.FirstOrDefault(c => c.cityType == CityTypes.Warzone)?.cityID ?? Data.capitalCityID;
        var own = Data.userAllMapCells.Where(c => c.cityID == cityId).Select(c => c.position).ToList();
        if (own.Count == 0) return false;
        var others = Data.allMapCells.Values.Where(c => !string.IsNullOrEmpty(c.userID) && c.userID != account.userID).Select(c => c.position).ToList();
        var centre = new Vector2(own.Average(p => p.X), own.Average(p => p.Y));
        Vector2 goal = others.Count > 0 ? others.OrderBy(p => Vector2.DistanceSquared(p, centre)).First() : centre + new Vector2(random.Next(-5, 6), random.Next(-5, 6));
        var free = own.SelectMany(p => Sides.Select(d => p + d)).Where(p => !Data.allMapCells.TryGetValue(p, out var c) || string.IsNullOrEmpty(c.userID)).Distinct()
            .OrderBy(p => Vector2.DistanceSquared(p, goal)).FirstOrDefault(new Vector2(float.NaN));
        if (float.IsNaN(free.X) || UnderChallenge((int)free.X - 1, (int)free.Y - 1)) return false;
        if (gold < Prices.expansion(Data, (int)free.X - 1, (int)free.Y - 1, cityId)) return false;
        Data.selectedCityID = cityId;
        try
        {
            StartAndPlay(GameModes.Expand, (int)free.X - 1, (int)free.Y - 1, "", new List<LiteMapCell>(), "", "expanding");
        }
        catch (NeighbourRefusal r) when (r.Reason.Contains("gold", StringComparison.OrdinalIgnoreCase))
        {
            // Waits for more gold (taxes, boards) before asking again.
            expandRefusedAtGold = gold;
            throw;
        }
        return true;
    }

    /// <summary>Now and then, mirrors a wholly own 4 x 4 area east to west (one gem), as the manage screen does.</summary>
    bool TryManage()
    {
        if (random.NextDouble() > 0.15 || Data.userResources.gem < 1) return false;
        int n = Data.gridSize;
        var own = Data.userAllMapCells.ToDictionary(c => c.position);
        foreach (var corner in own.Keys.OrderBy(_ => random.Next()))
        {
            var area = new List<MapCell>();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    if (own.TryGetValue(corner + new Vector2(x, y), out var c) && string.IsNullOrEmpty(c.challengeID)) area.Add(c);
            if (area.Count != n * n) continue;
            var originals = area.Select(c => Lite(c, c.position)).ToList();
            var latest = area.Select(c => Lite(c, new Vector2(corner.X + (n - 1) - (c.position.X - corner.X), c.position.Y))).ToList();
            var managed = s.Call<ManageMapCellsClient.ManageMapCellsResponse>("manageMapCells", (ok, fail) =>
                ManageMapCellsClient.manageMapCells(n, corner.X, corner.Y, 0, 0, 0, 1, originals, latest, ok, fail));
            GameDataManager.updateGameData(managed);
            fullAreas.Clear();
            log($"mirrored the land at ({corner.X}, {corner.Y})");
            return true;
        }
        return false;
    }

    /// <summary>Whether the map shows land under challenge in the area: actions there wait for the challenge to end.</summary>
    static bool UnderChallenge(int sx, int sy)
    {
        int n = Data.gridSize;
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
                if (Data.allMapCells.TryGetValue(new Vector2(x, y), out var c) && !string.IsNullOrEmpty(c.challengeID)) return true;
        return false;
    }

    static LiteMapCell Lite(MapCell c, Vector2 at) => new()
    {
        loc_x = at.X, loc_y = at.Y, original_loc_x = c.position.X, original_loc_y = c.position.Y, buildingType = c.buildingType, level = c.level,
    };

    // Areas whose board had no move left; skipped until the land changes (an expansion or a new city).
    readonly HashSet<(int, int)> fullAreas = new();

    void PlayOwnLand()
    {
        var city = Data.cities.OrderBy(_ => random.Next()).First();
        var cells = Data.userAllMapCells.Where(c => c.cityID == city.cityID).ToList();
        if (cells.Count == 0) return;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var corner = cells[random.Next(cells.Count)].position;
            var area = ((int)corner.X - random.Next(0, 3), (int)corner.Y - random.Next(0, 3));
            if (fullAreas.Contains(area) || UnderChallenge(area.Item1, area.Item2)) continue;
            Data.selectedCityID = city.cityID;
            int moves = StartAndPlay(GameModes.Play, area.Item1, area.Item2, "", new List<LiteMapCell>(), "", "playing " + city.cityName);
            if (moves == 0) fullAreas.Add(area);
            return;
        }
        log("every area tried is full: waiting for gold to expand");
    }

    int StartAndPlay(string mode, int sx, int sy, string target, List<LiteMapCell> cells, string challengeID, string what)
    {
        var init = s.Call<InitGameClient.InitGameResponse>(mode, (ok, fail) =>
            InitGameClient.initGame(mode, Data.gridSize, sx, sy, target, cells, challengeID, ok, fail));
        GameDataManager.updateGameData(init);
        if (mode == GameModes.Expand) fullAreas.Clear();
        return PlayBoard(what);
    }

    // ---- the board ----

    static readonly Vector2[] Sides = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
    static readonly KeyCode[] Keys = [KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow];

    /// <summary>Plays the current game's board and sends its final upload; returns the swipes made.</summary>
    int PlayBoard(string what)
    {
        log(what + ": board opened");
        GameController.loadGameScene();
        s.Until(() => SceneManager.ActiveScene?.Name == GameController.gameSceneString && Grid != null && Grid.playing, "board");
        s.Host.Step(5);
        int moves = 0;
        for (; moves < options.MovesPerBoard && !Grid.isGameOver(); moves++)
        {
            ClosePages();
            int direction = BoardMoves.Choose(Levels(Grid), long.MaxValue);
            if (direction < 0) break;
            var before = Grid.lastStep;
            s.Host.Step(s.Host.Press(Keys[direction]));
            s.Until(() => Grid == null || !Grid.isMoving(), "move");
            if (Grid.lastStep == before) break;
            Pause(options.MovePause);
            s.SyncClock();
        }
        ClosePages();
        bool done = false, verification = false, challengeOver = false, failed = false;
        Grid.finaliseGame(() => done = true, (v, c) => { failed = true; verification = v; challengeOver = c; });
        s.Until(() => done || failed, "final upload", 4000);
        s.ToIdle();
        if (failed && verification)
        {
            VerificationFailures++;
            log("the final upload failed verification");
        }
        else if (failed) log(challengeOver ? "the challenge had ended" : "the final upload failed");
        if (moves > 0) account.boardsPlayed++; // a full board left as it was is no board played
        account.Save(options.DataDir);
        log($"{what}: {moves} moves, board {account.boardsPlayed} done");
        return moves;
    }

    static GridManager Grid => GameObject.FindObjectOfType<GridManager>();

    void ClosePages()
    {
        for (int i = 0; i < 30 && TutorialPanelShown(); i++)
        {
            foreach (var b in GameObject.FindObjectsOfType<Quorvane.Engine.UI.Button>())
                if (b.gameObject.Name == "TutorialRightButton" && b.gameObject.ActiveInHierarchy) { b.Press(); break; }
            s.Host.Step(3);
        }
    }

    static bool TutorialPanelShown() => GameObject.FindObjectOfType<Quorvane.UI.TutorialUIManager>()?.isShown() == true;

    static long[,] Levels(GridManager grid)
    {
        var levels = new long[grid.gridSize, grid.gridSize];
        for (int x = 0; x < grid.gridSize; x++)
            for (int y = 0; y < grid.gridSize; y++)
                levels[x, y] = grid.grid[x, y].tile == null ? 0 : grid.grid[x, y].tile.value.getValue();
        return levels;
    }

    /// <summary>Waits without stepping the game (no CPU); ends early when the neighbour stops.</summary>
    public void Pause(TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            if (stopping()) throw new OperationCanceledException();
            var left = until - DateTime.UtcNow;
            Thread.Sleep(left < TimeSpan.FromMilliseconds(200) ? left.Milliseconds > 0 ? left : TimeSpan.Zero : TimeSpan.FromMilliseconds(200));
        }
    }

    string CityType(string cityId) => Data.cityMap.TryGetValue(cityId ?? "", out var c) ? c.cityType : "";

    static string NeighbourCityType(string cityId) => Data.neighbourCityMap.TryGetValue(cityId ?? "", out var c) ? c.cityType : "";

    string Name(string userId) => userId == account?.userID ? account.displayName : Data.neighbours.TryGetValue(userId ?? "", out var u) ? u.displayName : userId;

    /// <summary>The prices a player sees before an action, in the game's own terms.</summary>
    static class Prices
    {
        public static long newCityGems(GameData d) => (long)d.additionalCityCount * Constants.newCityCost;

        /// <summary>
        /// The expansion of the area with its low corner at (sx, sy) from the selected city, priced as the server
        /// prices it: land the map has not shown is free land there.
        /// </summary>
        public static long expansion(GameData d, int sx, int sy, string selectedCityId)
        {
            var plan = Expansion.Find((x, y) => d.allMapCells.TryGetValue(new Vector2(x, y), out var c) ? (c.userID ?? "", c.cityID) : ("", null),
                sx, sy, d.gridSize, d.user.userID, selectedCityId);
            string cityType = d.cityMap.TryGetValue(plan.CityId ?? "", out var city) ? city.cityType : null;
            return Expansion.Cost(d.userAllMapCells.Count, plan, cityType);
        }
    }
}
