/*
 * Plays the game as one neighbour, one action per call to Turn, using the game's own scenes and
 * client calls. SignIn has to come first, because it sets the account and creates the game data
 * that Turn reads. A turn refreshes that data, finishes a board already running, and otherwise
 * tries defending, the tutorial's goal, attacking, expanding, rearranging and replaying land until
 * one of them acts. The session turns callback-style calls into plain return values, and each
 * response is merged into the shared game data before the next decision. Starting an action on
 * land leads into PlayBoard, whose swipe count tells PlayOwnLand which areas to skip.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Map;
using Quorvane.Model.GameData;
using Quorvane.UI;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using Quorvane.Rules;

namespace Quorvane.Bots;

/// <summary>
/// What a neighbour does, as a player would with the game's own scenes and calls: sign in (registering once), follow
/// the tutorial from the first board to the first attack, and after it look at the map and defend, attack, expand or
/// replay its land.
/// </summary>
internal sealed partial class NeighbourPlayer
{
    readonly NeighbourOptions options;
    readonly NeighbourSession s;
    readonly Random random;
    readonly Action<string> log;
    readonly Func<bool> stopping;
    /// <summary>
    /// Null until SignIn has loaded or registered it, which is why the public properties read it
    /// with a null check.
    /// </summary>
    NeighbourAccount account;

    public NeighbourPlayer(NeighbourOptions options, NeighbourSession session, Action<string> log, Func<bool> stopping)
    {
        this.options = options;
        s = session;
        this.log = log;
        this.stopping = stopping;
        // A non-zero seed repeats the same sequence of random draws; 0 takes a fresh seed from the
        // shared generator.
        random = new Random(options.Seed != 0 ? options.Seed : Random.Shared.Next());
    }

    /// <summary>
    /// Comes from the saved account, so it carries on across runs, unlike the per-run counters such
    /// as Moves.
    /// </summary>
    public int BoardsPlayed => account?.boardsPlayed ?? 0;
    public int VerificationFailures { get; private set; }
    public string UserID => account?.userID;
    public string DisplayName => account?.displayName;

    static GameData Data => GameDataManager.getGameData();

    // ---- account ----

    public void SignIn()
    {
        // An account already in memory is kept, so signing in again does not reread the folder.
        // Only when nothing is stored does a new registration follow.
        account ??= NeighbourAccount.Load(options.DataDir);
        if (account == null)
        {
            Register();
            return;
        }
        // The login callback delivers three values but Call returns one result, so they are packed
        // into a tuple.
        var (session, notification, tutorial) = s.Call<(string, bool, int)>("login", (ok, fail) =>
            LoginClient.loginWithDeviceToken(account.userID, account.deviceToken, GameController.controller.notificationRegistrationID,
                (t, n, l) => ok((t, n, l)), fail));
        GameDataManager.createGameDataWithUser(account.userID, account.localLoginID, "", account.deviceToken, session, notification, tutorial, "");
        Data.user.displayName = account.displayName;
        notedLevel = tutorial; // steps reached in an earlier run are not this run's progress
        log("signed in as " + account.displayName);
    }

    void Register()
    {
        // The same local ID must go to both calls below: the first returns a token and a code for
        // it, and the second exchanges them for the login.
        string localID = Guid.NewGuid().ToString();
        var (token, code) = s.Call<(string, string)>("loginRequest", (ok, fail) =>
            LoginClient.loginRequest(true, "local", localID, (t, _, c) => ok((t, c)), fail));
        // Only four of the callback's values are kept, and the lines below depend on their order:
        // user ID, local login ID, device token, session token.
        string[] login = s.Call<string[]>("login", (ok, fail) =>
            LoginClient.loginWithLoginCode("local", localID, code, token, GameController.controller.notificationRegistrationID,
                (userID, localLoginID, email, deviceToken, sessionToken, notification, tutorial) => ok([userID, localLoginID, deviceToken, sessionToken]), fail));
        GameDataManager.createGameDataWithUser(login[0], login[1], "", login[2], login[3], false, 0, "");
        account = new NeighbourAccount { userID = login[0], localLoginID = login[1], deviceToken = login[2] };
        // Saved before a name is chosen, so if naming fails the next run signs in to this account
        // instead of registering another.
        account.Save(options.DataDir);
        PickDisplayName();
    }

    /// <summary>
    /// Tries up to five random names and stops at the first one accepted. Only an "already taken"
    /// refusal leads to another try; any other failure reaches the caller. After five taken names
    /// the account simply has no display name.
    /// </summary>
    void PickDisplayName()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The upper bound is exclusive, so the number runs from 10 to 999; with 24 words that
            // makes 23,760 possible names.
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

    /// <summary>One action: a board that is running, else the tutorial's next goal, else the most useful thing the map offers.</summary>
    public void Turn()
    {
        // Every choice below reads the shared game data, so it is refreshed first; this also
        // reveals a board left running earlier.
        Reload();
        if (Data.currentGame != null)
        {
            PlayBoard("running game");
            return;
        }
        if (Data.user.tutorialLevel < TutorialDone || !account.attacked)
        {
            // Back on the map as a player is: the map's own fetch raises the tutorial steps that depend on it.
            OpenMap();
            // Opening the map can lead into a board instead, so the check for a running game is
            // repeated before anything new is started.
            if (Data.currentGame != null)
            {
                PlayBoard("running game");
                return;
            }
            // When neither finds something to do, the turn falls through to the ordinary choices.
            // At tutorial step 2, for example, FollowTutorial returns false and the neighbour may
            // still expand.
            if (TryDefend() || FollowTutorial()) return;
        }
        // The order is the priority, and the first one that acts ends the turn, so a waiting
        // defence comes before any spending.
        if (TryDefend() || TryAttack() || TryExpand() || TryManage()) return;
        PlayOwnLand();
    }

    /// <summary>The start-up call and the selected city's map, as the app's start does.</summary>
    public void Reload()
    {
        var start = s.Call<StartGameClient.StartGameResponse>("startGame", StartGameClient.startGame);
        GameDataManager.updateGameData(start);
        var map = s.Call<MapClient.FetchMapResponse>("fetchMap", MapClient.fetchMap);
        GameDataManager.updateGameData(map);
        NoteChallenges();
    }

    /// <summary>Opens the map scene and waits until it is built and any tutorial step it raised has been paged through.</summary>
    void OpenMap()
    {
        // Remembered so that the wait below cannot accept the previous map's manager as the newly
        // built one.
        var old = MapManager.getInstance();
        GameController.loadMapScene();
        s.Until(() => SceneManager.ActiveScene?.Name == GameController.gameSceneString
            || (SceneManager.ActiveScene?.Name == GameController.mapSceneString && MapManager.getInstance() is { } m && m != old && m.mapBuilt
                && !m.drawingCells && LoadingManager.loadingManager?.isShown() != true), "map", 4000);
        // The wait also ends when the game scene opens; then there is no map to count or page
        // through, and Turn plays the board.
        if (SceneManager.ActiveScene?.Name != GameController.mapSceneString) return;
        MapActions++;
        // A step in progress may be waiting for its pages to be read, so a visible panel ends the
        // wait too and ClosePages then pages through it.
        s.Until(() => TutorialManager.tutorialManager?.stepInProgress != true || TutorialPanelShown(), "tutorial", 4000);
        ClosePages();
        NoteChallenges();
    }

    /// <summary>
    /// Runs after each reload and map opening. Adding to a set succeeds only once per ID, so a
    /// challenge is logged once as open and once as ended, however often it is seen.
    /// </summary>
    void NoteChallenges()
    {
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

    /// <summary>
    /// Answers the first challenge against this neighbour that still has time left and no defender
    /// cells yet. Those without challenged cells are skipped, as taking the minimum of an empty
    /// list would throw.
    /// </summary>
    bool TryDefend()
    {
        foreach (var ch in Data.challenges.Values)
        {
            if (ch.defenderID != account.userID || ch.completedTimestamp > 0 || ch.challengeRemainTime <= 0) continue;
            if (ch.defenderMapCells.Count > 0 || ch.challengedMapCells.Count == 0) continue;
            // The corner takes the smallest x and the smallest y separately: cells (5, 9) and (6,
            // 8) give (5, 8).
            int sx = (int)ch.challengedMapCells.Min(c => c.loc_x), sy = (int)ch.challengedMapCells.Min(c => c.loc_y);
            StartAndPlay(GameModes.Defend, sx, sy, "", new List<LiteMapCell>(), ch.challengeID, "defending against " + Name(ch.attackerID));
            return true;
        }
        return false;
    }

    /// <summary>Attacks an enemy warzone cell beside its own warzone land, if there is one (now and then unless <paramref name="surely"/>).</summary>
    bool TryAttack(bool surely = false)
    {
        // Unless told to be sure, about four calls in ten give up here, leaving the turn to other
        // actions.
        if (!surely && random.NextDouble() > 0.6) return false;
        var mine = Data.userAllMapCells.Where(c => CityType(c.cityID) == CityTypes.Warzone).ToList();
        if (mine.Count == 0) return false;
        var owned = mine.Select(c => c.position).ToHashSet();
        // Players this neighbour is already attacking, so that the same one is not attacked twice
        // at once.
        var open = Data.challenges.Values.Where(c => c.attackerID == account.userID && c.completedTimestamp == 0 && c.challengeRemainTime > 0)
            .Select(c => c.defenderID).ToHashSet();
        foreach (var cell in Data.allMapCells.Values.OrderBy(_ => random.Next()))
        {
            if (string.IsNullOrEmpty(cell.userID) || cell.userID == account.userID || open.Contains(cell.userID)) continue;
            if (!string.IsNullOrEmpty(cell.challengeID) || NeighbourCityType(cell.cityID) != CityTypes.Warzone) continue;
            // NaN marks "no own cell beside it", because the default vector (0, 0) could be a real
            // map position.
            var beside = NeighbourLand.Around(cell.position).FirstOrDefault(owned.Contains, new Vector2(float.NaN));
            if (float.IsNaN(beside.X)) continue;
            // The area holds the target and the own cell beside it.
            int sx = (int)Math.Min(cell.position.X, beside.X) - (cell.position.X == beside.X ? 1 : 0);
            // Where both cells share a coordinate, the corner moves back by one; otherwise the
            // smaller value is used. A target at (10, 7) beside an own cell at (9, 7) gives the
            // corner (9, 6).
            int sy = (int)Math.Min(cell.position.Y, beside.Y) - (cell.position.Y == beside.Y ? 1 : 0);
            if (NeighbourLand.UnderChallenge(Data, sx, sy)) continue;
            var target = new List<LiteMapCell> { new() { loc_x = cell.position.X, loc_y = cell.position.Y, original_loc_x = cell.position.X, original_loc_y = cell.position.Y, buildingType = cell.buildingType, level = cell.level } };
            MapActions++;
            // Calls initGame itself instead of using StartAndPlay, so that the first attack is
            // recorded once it has started but before its board adds to the counts.
            var init = s.Call<InitGameClient.InitGameResponse>("Attack", (ok, fail) =>
                InitGameClient.initGame(GameModes.Attack, Data.gridSize, sx, sy, cell.userID, target, "", ok, fail));
            GameDataManager.updateGameData(init);
            NoteFirstAttack();
            PlayBoard("attacking " + Name(cell.userID));
            return true;
        }
        return false;
    }

    /// <summary>Expands the warzone towards the nearest other player when there is one, else the capital, when the gold allows.</summary>
    bool TryExpand()
    {
        string cityId = Data.cities.FirstOrDefault(c => c.cityType == CityTypes.Warzone)?.cityID ?? Data.capitalCityID;
        var own = Data.userAllMapCells.Where(c => c.cityID == cityId).Select(c => c.position).ToList();
        if (own.Count == 0) return false;
        var others = Data.allMapCells.Values.Where(c => !string.IsNullOrEmpty(c.userID) && c.userID != account.userID).Select(c => c.position).ToList();
        var centre = new Vector2(own.Average(p => p.X), own.Average(p => p.Y));
        // The nearest foreign cell is measured from the average position of the city's cells. With
        // no other player in view, the goal is a random point up to 5 cells from that centre on
        // each axis.
        Vector2 goal = others.Count > 0 ? others.OrderBy(p => Vector2.DistanceSquared(p, centre)).First() : centre + new Vector2(random.Next(-5, 6), random.Next(-5, 6));
        // Among affordable plans, the one whose closest cell lies nearest the goal wins, and cost
        // only breaks ties.
        var plan = NeighbourLand.Expansions(Data, cityId).Where(p => p.CityId == cityId && p.Cost <= Data.userResources.gold)
            .OrderBy(p => p.Cells.Min(c => Vector2.DistanceSquared(c, goal))).ThenBy(p => p.Cost).FirstOrDefault();
        return plan != null && Expand(plan, "expanding");
    }

    /// <summary>
    /// Returns true even if the board allowed no swipe, since the expansion itself was the turn's
    /// action.
    /// </summary>
    bool Expand(NeighbourLand.Plan plan, string what)
    {
        Data.selectedCityID = plan.CityId;
        MapActions++;
        StartAndPlay(GameModes.Expand, plan.Sx, plan.Sy, "", new List<LiteMapCell>(), "", $"{what}: {plan.Cells.Count} cells for {plan.Cost} gold");
        return true;
    }

    /// <summary>Now and then, mirrors a wholly own 4 x 4 area east to west (one gem), as the manage screen does.</summary>
    bool TryManage()
    {
        // Goes on in about 15% of calls, and only with a gem to pay for the mirroring.
        if (random.NextDouble() > 0.15 || Data.userResources.gem < 1) return false;
        int n = Data.gridSize;
        var own = Data.userAllMapCells.ToDictionary(c => c.position);
        foreach (var corner in own.Keys.OrderBy(_ => random.Next()))
        {
            var area = OwnArea(own, corner);
            if (area == null) continue;
            // Each column swaps with its opposite while y stays. With n = 4 and a corner at x =
            // 10, a cell at 10 goes to 13 and one at 11 goes to 12.
            Manage(corner, area, area.Select(c => Lite(c, new Vector2(corner.X + (n - 1) - (c.position.X - corner.X), c.position.Y), c.buildingType)).ToList(), 0, 1);
            log($"mirrored the land at ({corner.X}, {corner.Y})");
            return true;
        }
        return false;
    }

    /// <summary>The cells of the wholly own, uncontested area at the corner; null when it is not.</summary>
    List<MapCell> OwnArea(Dictionary<Vector2, MapCell> own, Vector2 corner)
    {
        int n = Data.gridSize;
        var area = new List<MapCell>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (own.TryGetValue(corner + new Vector2(x, y), out var c) && string.IsNullOrEmpty(c.challengeID)) area.Add(c);
        // Cells that are missing, foreign or under challenge were not added, so anything short of
        // n × n means the area cannot be used.
        return area.Count == n * n ? area : null;
    }

    /// <summary>
    /// Sends an area's current cells together with the wanted ones, then merges the reply. Rezone
    /// passes 0 for both mirror counts and changes only a building type; TryManage passes one
    /// east-west mirror.
    /// </summary>
    void Manage(Vector2 corner, List<MapCell> area, List<LiteMapCell> latest, int northSouth, int eastWest)
    {
        var originals = area.Select(c => Lite(c, c.position, c.buildingType)).ToList();
        MapActions++;
        var managed = s.Call<ManageMapCellsClient.ManageMapCellsResponse>("manageMapCells", (ok, fail) =>
            ManageMapCellsClient.manageMapCells(Data.gridSize, corner.X, corner.Y, 0, 0, northSouth, eastWest, originals, latest, ok, fail));
        GameDataManager.updateGameData(managed);
        fullAreas.Clear();
    }

    /// <summary>
    /// Pairs the cell's wanted place with its present one; the two are equal when a cell does not
    /// move.
    /// </summary>
    static LiteMapCell Lite(MapCell c, Vector2 at, string zone) => new()
    {
        loc_x = at.X, loc_y = at.Y, original_loc_x = c.position.X, original_loc_y = c.position.Y, buildingType = zone, level = c.level,
    };

    // Areas whose board had no move left; skipped until the land changes (an expansion, a new city, a manage edit).
    readonly HashSet<(int, int)> fullAreas = new();

    /// <summary>Replays the own area with the most room; false when every area is full.</summary>
    bool PlayOwnLand(bool deletes = false)
    {
        if (NeighbourLand.PlayArea(Data, fullAreas) is not { } area)
        {
            log("every area is full: waiting for gold to expand");
            return false;
        }
        Data.selectedCityID = area.CityId;
        int moves = StartAndPlay(GameModes.Play, area.Sx, area.Sy, "", new List<LiteMapCell>(), "", "playing " + Data.cityMap.GetValueOrDefault(area.CityId)?.cityName, deletes);
        // No swipe means the board had no move, so the area is left out of later picks. The method
        // still returns true, and the next turn tries another area.
        if (moves == 0) fullAreas.Add((area.Sx, area.Sy));
        return true;
    }

    /// <summary>
    /// Starts a game of the given mode on the area at (sx, sy), merges the reply and plays the
    /// board. The returned swipe count is what PlayOwnLand uses to recognise a full area.
    /// </summary>
    int StartAndPlay(string mode, int sx, int sy, string target, List<LiteMapCell> cells, string challengeID, string what, bool deletes = false)
    {
        var init = s.Call<InitGameClient.InitGameResponse>(mode, (ok, fail) =>
            InitGameClient.initGame(mode, Data.gridSize, sx, sy, target, cells, challengeID, ok, fail));
        GameDataManager.updateGameData(init);
        if (mode == GameModes.Expand) fullAreas.Clear();
        return PlayBoard(what, deletes);
    }

    /// <summary>
    /// A null or unknown city yields an empty type instead of an exception, since a dictionary
    /// lookup with a null key would throw.
    /// </summary>
    string CityType(string cityId) => Data.cityMap.TryGetValue(cityId ?? "", out var c) ? c.cityType : "";

    static string NeighbourCityType(string cityId) => Data.neighbourCityMap.TryGetValue(cityId ?? "", out var c) ? c.cityType : "";

    /// <summary>
    /// Falls back to the raw user ID when the player is not among the known neighbours.
    /// </summary>
    string Name(string userId) => userId == account?.userID ? account.displayName : Data.neighbours.TryGetValue(userId ?? "", out var u) ? u.displayName : userId;

    /// <summary>Waits without stepping the game (no CPU); ends early when the neighbour stops.</summary>
    public void Pause(TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            // Stopping leaves by exception, so a pause between swipes ends PlayBoard at once,
            // before its final upload.
            if (stopping()) throw new OperationCanceledException();
            var left = until - DateTime.UtcNow;
            // Sleeps at most 200 ms at a time so that a stop is noticed soon. The time may run out
            // between the loop's check and this line, and a negative remainder becomes zero
            // because Sleep rejects negative spans.
            Thread.Sleep(left < TimeSpan.FromMilliseconds(200) ? left.Milliseconds > 0 ? left : TimeSpan.Zero : TimeSpan.FromMilliseconds(200));
        }
    }
}
