using System.Numerics;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using Quorvane.Rules;

namespace Quorvane.Bots;

/// <summary>
/// The tutorial's goals, followed as a new player follows them: the board raises steps 0 to 2 and the map steps 3
/// to 8 (each recorded on the backend by the game's own tutorial call); between them the neighbour does what the goal
/// page asks: expand to 32 lots, rezone a building, replay land to populations 1,024 and 2,048, found a second
/// (warzone) city, then buy the gap to a warzone neighbour and attack it.
/// </summary>
internal sealed partial class NeighbourPlayer
{
    /// <summary>The step after which the map's goals begin ("Return to map").</summary>
    const int BoardGoalsDone = 2;
    /// <summary>The last step: the first challenge is the goal after it.</summary>
    public const int TutorialDone = 8;
    const int LotsGoal = 32;

    readonly List<TutorialProgress> progress = new();
    int notedLevel = -1;

    /// <summary>Each tutorial step as it was reached (this run), with the work done until then.</summary>
    public IReadOnlyList<TutorialProgress> Progress
    {
        get { lock (progress) return progress.ToArray(); }
    }
    /// <summary>True once it has made its first attack (kept across runs).</summary>
    public bool Attacked => account?.attacked == true;
    /// <summary>The work done until its first attack, when that came in this run.</summary>
    public TutorialProgress FirstAttack { get; private set; }
    public int TutorialLevel => Data?.user?.tutorialLevel ?? 0;
    /// <summary>True until the tutorial is done and its first attack made.</summary>
    public bool InFirstSession => TutorialLevel < TutorialDone || !Attacked;

    /// <summary>Does what the current goal asks; false when there is nothing to do for it right now.</summary>
    bool FollowTutorial()
    {
        int level = Data.user.tutorialLevel;
        switch (level)
        {
            case < BoardGoalsDone:
                return PlayOwnLand(deletes: true);
            case BoardGoalsDone:
                return false; // the map raises the next step on its next fetch
            case 3:
                return ExpandToLots() || PlayOwnLand();
            case 4:
                return Rezone() || PlayOwnLand();
            case 5 or 6:
                return PlayOwnLand(deletes: true) || ExpandForRoom();
            case 7:
                return FoundWarzone();
            default:
                if (TryAttack(surely: true)) return true;
                return BuyGap() || PlayOwnLand();
        }
    }

    /// <summary>Step 3's goal: the largest affordable expansion of the capital that does not pass 32 lots.</summary>
    bool ExpandToLots()
    {
        int need = LotsGoal - Data.userAllMapCells.Count;
        if (need <= 0) return false;
        var plan = NeighbourLand.Expansions(Data, Data.capitalCityID)
            .Where(p => p.CityId == Data.capitalCityID && p.Cells.Count <= need && p.Cost <= Data.userResources.gold)
            .OrderByDescending(p => p.Cells.Count).ThenBy(p => p.Cost).FirstOrDefault();
        return plan != null && Expand(plan, "expanding to 32 lots");
    }

    /// <summary>Step 4's goal: rezones the smallest residential building of a wholly own area to farm, the cheapest rezone.</summary>
    bool Rezone()
    {
        var own = Data.userAllMapCells.ToDictionary(c => c.position);
        var building = own.Values.Where(c => c.buildingType == "R" && c.level >= 2 && string.IsNullOrEmpty(c.challengeID))
            .OrderBy(c => c.level).FirstOrDefault();
        if (building == null) return false;
        int n = Data.gridSize;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var corner = building.position - new Vector2(i, j);
                var area = OwnArea(own, corner);
                if (area == null) continue;
                Manage(corner, area, area.Select(c => Lite(c, c.position, c == building ? "F" : c.buildingType)).ToList(), 0, 0);
                log($"rezoned the level {building.level} building at ({building.position.X}, {building.position.Y}) to farm");
                return true;
            }
        return false;
    }

    /// <summary>When every own area is full: the cheapest expansion of any city, for room to grow.</summary>
    bool ExpandForRoom()
    {
        var plan = Data.cities.SelectMany(c => NeighbourLand.Expansions(Data, c.cityID).Where(p => p.CityId == c.cityID))
            .Where(p => p.Cost <= Data.userResources.gold).OrderBy(p => p.Cost / p.Cells.Count).FirstOrDefault();
        return plan != null && Expand(plan, "expanding for room");
    }

    /// <summary>Step 7's goal: a warzone city, free while it is the first; then its first board.</summary>
    bool FoundWarzone()
    {
        if (Data.cities.Count > 1 || Data.userResources.gem < NewCityGems(Data)) return false;
        string name = (account.displayName ?? "Neighbour") + " Front";
        if (name.Length > 40) name = name[..40];
        MapActions++;
        var founded = s.Call<StartNewCityClient.StartNewCityResponse>("startNewCity", (ok, fail) => StartNewCityClient.startNewCity(CityTypes.Warzone, name, ok, fail));
        GameDataManager.updateGameData(founded.userGameData);
        Data.selectedCityID = founded.cityID;
        log("founded " + name);
        fullAreas.Clear();
        if (Data.currentGame != null) PlayBoard("new city");
        return true;
    }

    /// <summary>The gems a warzone city costs, as the new-city dialog prices it.</summary>
    static long NewCityGems(GameData d) =>
        d.cities.Count - 1 >= d.additionalCityCount ? (long)d.additionalCityCount * Constants.newCityCost : 0;

    /// <summary>
    /// After step 8: buys free land from the warzone city towards the nearest enemy warzone, preferring an expansion
    /// that reaches it (the gap warzone cities are placed with), then the one that comes nearest.
    /// </summary>
    bool BuyGap()
    {
        var warzone = Data.cities.FirstOrDefault(c => c.cityType == CityTypes.Warzone);
        if (warzone == null) return false;
        if (Data.selectedCityID != warzone.cityID)
        {
            // The map around the warzone city shows its neighbours.
            Data.selectedCityID = warzone.cityID;
            GameDataManager.updateGameData(s.Call<MapClient.FetchMapResponse>("fetchMap", MapClient.fetchMap));
        }
        var enemies = NeighbourLand.EnemyWarzone(Data, account.userID);
        if (enemies.Count == 0) return false;
        float Reach(NeighbourLand.Plan p) => p.Cells.Min(c => enemies.Min(e => NeighbourLand.Distance(c, e)));
        var plan = NeighbourLand.Expansions(Data, warzone.cityID)
            .Where(p => p.CityId == warzone.cityID && p.Cost <= Data.userResources.gold)
            .OrderBy(Reach).ThenBy(p => p.Cost).FirstOrDefault();
        return plan != null && Expand(plan, "buying the gap to a warzone neighbour");
    }

    TutorialProgress Mark(int step)
    {
        var d = Data;
        var r = d.userResources;
        return new TutorialProgress(step, account.boardsPlayed, Moves, PagesRead, MapActions, Deletes, r.gold, r.gem,
            r.population + r.farm + r.factory + r.military, d.userAllMapCells.Count, DateTime.UtcNow);
    }

    /// <summary>Records the first attack: the goal after the tutorial's last step.</summary>
    void NoteFirstAttack()
    {
        if (account.attacked) return;
        FirstAttack = Mark(Data.user.tutorialLevel);
        account.attacked = true;
        account.Save(options.DataDir);
        log($"first attack made: {FirstAttack.Gold} gold, {FirstAttack.Lots} lots");
    }

    /// <summary>Adds a progress record for each step reached since the last one noted (step 0 once its pages were read).</summary>
    void NoteTutorial()
    {
        var d = Data;
        if (d?.user == null) return;
        int reached = d.user.tutorialLevel > 0 ? d.user.tutorialLevel : PagesRead > 0 ? 0 : -1;
        while (notedLevel < reached)
        {
            notedLevel++;
            var mark = Mark(notedLevel);
            lock (progress) progress.Add(mark);
            log($"tutorial step {notedLevel} reached: {mark.Gold} gold, {mark.Lots} lots");
        }
    }
}

/// <summary>What a neighbour had done when it reached a tutorial step.</summary>
public sealed record TutorialProgress(int Step, int Boards, int Moves, int Pages, int MapActions, int Deletes, long Gold, long Gem, long Population, int Lots, DateTime At);
