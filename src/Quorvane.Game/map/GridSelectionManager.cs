/*
 * Recomputes what depends on the selected cells when the anchor cell changes or a refresh is
 * forced. selectGrid filters repeated calls and catches exceptions, while pass does the work: it
 * resets the last results, collects the new area, restores the cells selected before and
 * classifies the new ones. A challenge in the area sends the pass to challengeBranch; otherwise
 * ordinaryBranch looks for own land, expansion and attack. The outcome stays in public fields,
 * button states and per-button reasons, which the press handlers read later. getGrid must run
 * before cells are outlined, because it sets the edge flags the outline uses.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.UI;
using Quorvane.Utils;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// The selected gridSize x gridSize area around the cell under the screen centre: lifts and outlines its
    /// cells, sorts them into own land, land to expand and land to attack, colours them, sets the four land
    /// action controls and records why each is unavailable, shows the labels of the cities and the panels of
    /// the challenges in the area, and starts plain and expanding games.
    /// </summary>
    public partial class GridSelectionManager : Component
    {
        public const string PLAY = "play", MANAGE = "manage", ATTACK = "attack", DEFEND = "defend";
        public const string MSG_CHALLENGE_RUNNING = "Only available when challenge is completed.";
        public const string MSG_SELECT_CHALLENGE = "Please select challenge cells to play.";
        public const string MSG_MANAGE_OWN = "You can only manage land you owned.";
        public const string MSG_PLAY_OWN = "You can only play with land you owned.";
        public const string MSG_NO_GOLD = "Not enough gold to expand.";
        public const string MSG_NO_ENEMY = "There is no enemy adjacent to attack.";
        public const string MSG_OUT_OF_SYNC = "Map data out of sync, please try again.";
        /// <summary>
        /// The check interval below is longer than this display time, so a check made one interval
        /// after a message finds its time over, unless a newer message has moved the deadline.
        /// </summary>
        public const float WARNING_SECONDS = 9.5f;
        public const float WARNING_CHECK_SECONDS = 10f;

        public Button playButton;
        public Text expandCostText;
        public GameObject expandPanel;
        public Button manageButton, attackButton, defendButton;
        public GameObject expandInfoPanel;
        public Text expandInfoCostText;
        public GameObject ownerInfoPanel;
        public GameObject enemyInfoPanel;
        public GameObject warningInfoPanel;
        public Text warningInfoText;
        public GameObject highlightMessageGroup;
        public GameObject challengePanelTemplate, userCityLabelTemplate;
        public GameObject dialogPanel;
        public ObjectPoolManager challengePanelPoolMgr, userCityLabelPoolMgr, ownerCityLabelPoolMgr;
        public int expandLandCost;
        public float warningDisplayTimeout;
        /// <summary>
        /// Null until the first pass. A pass sets it after the old area has been restored, and
        /// ordinaryBranch derives the area corner from it.
        /// </summary>
        public MapCellManager targetedCellMgr { get; set; }
        /// <summary>
        /// Replaced as a whole by each pass, and shorter than gridSize squared while cells are
        /// missing. The flash routine of a challenge master looks here to see which cells are
        /// selected.
        /// </summary>
        public List<MapCellManager> targettedCellMgrList = new List<MapCellManager>();
        public List<LambdaChallenge> playableChallanges = new List<LambdaChallenge>();
        public List<GameObject> challengePanelList = new List<GameObject>();
        /// <summary>
        /// Reasons by control name, emptied at the start of a pass. The first entry of a list is
        /// the one shown on a press.
        /// </summary>
        public Dictionary<string, List<string>> errorMessageForButtonsMap = new Dictionary<string, List<string>>();

        /// <summary>What the last pass found: the area can be expanded (and paid for), own land, an attack target.</summary>
        public bool canExpand, hasOwnLand, canAttack, challengeTouched;
        /// <summary>
        /// Both connected lists are replaced in ordinaryBranch, while challengeBranch leaves them
        /// as they were. Read them together with canExpand and canAttack, which each pass resets.
        /// </summary>
        public List<MapCellManager> connectedFreeCells = new List<MapCellManager>();
        public List<MapCellManager> connectedEnemyCells = new List<MapCellManager>();
        /// <summary>The city an expansion of the area joins (it decides the warzone discount); null when none.</summary>
        public City expansionCity;
        /// <summary>Set while a game start is with the backend: further presses do nothing.</summary>
        public bool initGameInProgress;

        public MapManager mapMgr;

        public MapManager getMapManager() => mapMgr ??= GetComponent<MapManager>();

        public void addErrorMessageForButton(string button, string message)
        {
            if (!errorMessageForButtonsMap.TryGetValue(button, out var list))
                errorMessageForButtonsMap[button] = list = new List<string>();
            list.Add(message);
        }

        /// <summary>
        /// Puts in a new list instead of emptying the old one, so a list handed out earlier keeps
        /// its entries.
        /// </summary>
        public void clearErrorMessageForButton(string button) => errorMessageForButtonsMap[button] = new List<string>();

        /// <summary>
        /// Returns the stored list itself if there is one, otherwise an empty list that is not
        /// stored. Adding to that one records nothing, so reasons have to go in through
        /// addErrorMessageForButton.
        /// </summary>
        public List<string> getErrorMessagesForButton(string button) =>
            errorMessageForButtonsMap.TryGetValue(button, out var list) ? list : new List<string>();

        /// <summary>The area's cells in area order (x outer, y inner), with their outline flags set.</summary>
        public List<MapCellManager> getGrid(MapCellManager selectedCellMgr)
        {
            int n = GameDataManager.getGameData().gridSize;
            if (n <= 0)
                n = Constants.DEFAULT_GRID_SIZE;
            Vector2 p = selectedCellMgr.cell.position;
            var result = new List<MapCellManager>(n * n);
            Vector2? missing = null;
            // The area starts one below the anchor and runs over n cells on both axes. With an
            // anchor at (10, 10), n = 3 spans 9 to 11 and n = 2 spans 9 to 10, so the anchor is
            // not central for every size.
            for (float x = p.X - 1; x <= p.X + n - 2; x++)
            {
                for (float y = p.Y - 1; y <= p.Y + n - 2; y++)
                {
                    var pos = new Vector2(x, y);
                    MapCellManager m = getMapManager().getMapCellManager(pos);
                    if (m == null)
                    {
                        // Only the first gap is remembered, and it is requested once after the
                        // loops; a later pass finds the gaps still left. Missing cells are absent
                        // from the result, so an index in it does not give a position.
                        missing ??= pos;
                        continue;
                    }
                    // The flags go to the outer rows and columns alone, so the white walls form
                    // one frame around the area. With n = 3 and an anchor at (10, 10), cell (9,
                    // 11) gets north and west and cell (10, 10) gets none.
                    m.highlightCellMgr.setupHighlight(y == p.Y + n - 2, x == p.X + n - 2, y == p.Y - 1, x == p.X - 1);
                    result.Add(m);
                }
            }
            if (missing.HasValue)
                getMapManager().loadOtherCell(missing.Value, false);
            return result;
        }

        /// <summary>
        /// Repeated calls for the same anchor return at once. Use force when the land has changed
        /// under an unchanged anchor.
        /// </summary>
        public void selectGrid(MapCellManager newTargettedCellMgr, bool force)
        {
            if (targetedCellMgr != null && targetedCellMgr == newTargettedCellMgr && !force)
                return;
            try
            {
                pass(newTargettedCellMgr, force);
            }
            catch (System.Exception e)
            {
                // A failed pass is logged and not rethrown, so the caller carries on.
                Debug.LogError("[ZRK] Exception: " + e.Message);
                Debug.LogError("Dump:" + e.StackTrace);
                AnalyticsManager.logError("GridSelectionManager.selectGrid", "exception", e.Message);
            }
        }

        void pass(MapCellManager anchor, bool force)
        {
            GameData gameData = GameDataManager.getGameData();
            string user = gameData.user.userID;
            // The branches set the cost, city and flags only where they apply, so values from the
            // last area would survive without this reset.
            errorMessageForButtonsMap.Clear();
            expandLandCost = 0;
            expansionCity = null;
            canExpand = hasOwnLand = canAttack = challengeTouched = false;
            foreach (GameObject panel in challengePanelList)
                challengePanelPoolMgr?.returnObj(panel);
            challengePanelList.Clear();

            List<MapCellManager> previous = targettedCellMgrList;
            List<MapCellManager> area = getGrid(anchor);
            var previousSet = new HashSet<MapCellManager>(previous);
            var areaSet = new HashSet<MapCellManager>(area);

            if (targetedCellMgr != null)
            {
                foreach (MapCellManager m in previous)
                {
                    if (m == null || m.IsDestroyed)
                        continue;
                    // A cell in both areas stays highlighted unless force is set. When the anchor
                    // of a 3 x 3 area moves one column, three cells leave, three enter and six are
                    // left alone here.
                    if (force || !areaSet.Contains(m))
                        m.highlightCell(false, true);
                    // Done for cells that stay selected too: a side that was on the frame may now
                    // be an inner one, and the old area colour may no longer apply.
                    m.highlightCellMgr.displayBorder();
                    m.highlightCellMgr.highlightCellArea(false, LandStatus.AreaNeutral);
                }
            }
            targetedCellMgr = anchor;
            targettedCellMgrList = area;

            var attackCandidates = new List<MapCellManager>();
            var ownCells = new List<MapCellManager>();
            var challengeIDs = new List<string>();
            var otherOwnCities = new List<string>();
            var enemyCities = new List<KeyValuePair<string, List<string>>>();
            foreach (MapCellManager m in area)
            {
                if (force || !previousSet.Contains(m))
                    m.highlightCell(true, true);
                // Needed on cells that stay as well as on new ones, since the loop above has put
                // their walls back to the ownership borders.
                m.highlightCellMgr.highlightCell(true);
                MapCell record = m.cell.getMapCell();
                // A cell with a status 6 side starts an expansion; the shared expansion rule finds those itself.
                bool startsExpansion = m.highlightCellMgr.checkNeighbourStatus(LandStatus.FreeBesideOwn);
                // The order of the tests decides cells that match more than one. A FreeBesideOwn
                // side keeps a cell out of both lists, then an attack side wins over own land, and
                // what remains counts as own only if its owner is the user.
                if (!startsExpansion && m.highlightCellMgr.checkNeighbourStatus(LandStatus.EnemyWarzoneBesideOwnWarzone))
                    attackCandidates.Add(m);
                else if (!startsExpansion && !string.IsNullOrEmpty(record.userID) && record.userID == user)
                {
                    ownCells.Add(m);
                    hasOwnLand = true;
                    if (record.cityID != gameData.selectedCityID && !otherOwnCities.Contains(record.cityID))
                        otherOwnCities.Add(record.cityID);
                }
                if (!string.IsNullOrEmpty(record.userID) && record.userID != user)
                    addEnemyCity(enemyCities, record.userID, record.cityID);
                if (!string.IsNullOrEmpty(record.challengeID))
                {
                    challengeTouched = true;
                    if (!challengeIDs.Contains(record.challengeID))
                        challengeIDs.Add(record.challengeID);
                }
                // A challenge can touch a cell through the cell's own challengeID or through this
                // map of affected positions. Each id is collected once, so a challenge lying on
                // four selected cells is handled once.
                if (getMapManager().challengeAffectedCellMap.TryGetValue(m.cell.position, out var ids) && ids.Count > 0)
                {
                    challengeTouched = true;
                    foreach (string id in ids)
                    {
                        if (!challengeIDs.Contains(id))
                            challengeIDs.Add(id);
                    }
                }
            }

            showCityLabels(gameData, enemyCities, otherOwnCities);
            // One touched cell puts the whole area in challenge mode, which rules out play,
            // expansion and attack whatever else the loop found.
            if (challengeTouched)
                challengeBranch(gameData, user, challengeIDs, areaSet);
            else
                ordinaryBranch(gameData, user, ownCells, attackCandidates, areaSet);

            // Runs last so that neutral goes only to cells no branch has coloured. It depends on
            // the colours of the previous area being switched off above, because a cell that still
            // shows one is skipped.
            foreach (MapCellManager m in area)
            {
                if (!m.highlightCellMgr.isAreaHighlighted())
                    m.highlightCellMgr.highlightCellArea(true, LandStatus.AreaNeutral);
            }
        }

        /// <summary>
        /// Sets the controls for an area that touches a challenge: play is hidden, manage and
        /// attack stay visible but off with a reason, and defend depends on whether some challenge
        /// is wholly covered.
        /// </summary>
        void challengeBranch(GameData gameData, string user, List<string> challengeIDs, HashSet<MapCellManager> areaSet)
        {
            expandPanel?.SetActive(false);
            expandInfoPanel?.SetActive(false);
            setControl(playButton, false, false);
            setControl(manageButton, true, false);
            setControl(attackButton, true, false);
            addErrorMessageForButton(MANAGE, MSG_CHALLENGE_RUNNING);
            addErrorMessageForButton(ATTACK, MSG_CHALLENGE_RUNNING);
            playableChallanges.Clear();
            foreach (string id in challengeIDs)
            {
                // An id without a loaded challenge gets no panel and does not count as playable.
                if (!gameData.challenges.TryGetValue(id, out LambdaChallenge challenge) || challenge == null)
                    continue;
                List<LambdaMapCell> relevant;
                bool userYetInitDefense = false;
                // Once the user has cells of their own in the challenge, as attacker or defender,
                // those must be covered. Otherwise the challenged cells count. A null or empty
                // list also falls through to that case, because a null count compared with 0 gives
                // false.
                if (challenge.attackerID == user && challenge.attackerMapCells?.Count > 0)
                    relevant = challenge.attackerMapCells;
                else if (challenge.defenderID == user && challenge.defenderMapCells?.Count > 0)
                    relevant = challenge.defenderMapCells;
                else
                {
                    relevant = challenge.challengedMapCells ?? new List<LambdaMapCell>();
                    userYetInitDefense = true;
                }
                // One relevant cell that is unloaded or outside the area makes this true, so
                // covering three of four is not enough. An empty list gives false and counts as
                // covered.
                bool notFound = relevant.Any(c =>
                {
                    MapCellManager m = getMapManager().getMapCellManager(new Vector2(c.loc_x, c.loc_y));
                    return m == null || !areaSet.Contains(m);
                });
                // The master's flash routine reads this flag: while it is set, only selected cells
                // flash.
                if (getMapManager().challengeMapCellMgrMap.TryGetValue(id, out MapCellManager master))
                    master.highlightCellMgr.allChallengeCellsSelected = !notFound;
                if (!notFound)
                    playableChallanges.Add(challenge);
                if (challengePanelPoolMgr != null)
                {
                    GameObject panel = challengePanelPoolMgr.getObj();
                    panel.transform.SetAsLastSibling();
                    // The panel is taken from the pool first and setup decides whether it stays.
                    // Kept panels go into challengePanelList, from which the next pass returns
                    // them; without that entry a panel would not get back to the pool.
                    if (panel.GetComponent<ChallengePanelManager>().setup(getMapManager(), user, challenge, userYetInitDefense, notFound))
                        challengePanelList.Add(panel);
                    else
                        challengePanelPoolMgr.returnObj(panel);
                }
            }
            setControl(defendButton, true, playableChallanges.Count > 0);
            if (playableChallanges.Count == 0)
                addErrorMessageForButton(DEFEND, MSG_SELECT_CHALLENGE);
        }

        /// <summary>
        /// The order matters: own land gives play and manage their first state, expansion may then
        /// override play, and attack is settled after both.
        /// </summary>
        void ordinaryBranch(GameData gameData, string user, List<MapCellManager> ownCells, List<MapCellManager> attackCandidates,
            HashSet<MapCellManager> areaSet)
        {
            playButton?.gameObject.SetActive(true);
            warningInfoPanel?.SetActive(false);
            setControl(playButton, true, hasOwnLand);
            setControl(manageButton, true, hasOwnLand);
            if (hasOwnLand)
            {
                foreach (MapCellManager m in ownCells)
                    m.highlightCellMgr.highlightCellArea(true, LandStatus.AreaOwn);
            }
            else
            {
                expandPanel?.SetActive(false);
                addErrorMessageForButton(MANAGE, MSG_MANAGE_OWN);
                addErrorMessageForButton(PLAY, MSG_PLAY_OWN);
            }

            // The shared expansion rule; its starting cells are the free area cells beside the user's land (status 6).
            Vector2 low = targetedCellMgr.cell.position - Vector2.One;
            // The rule reads the map through landAt and gets the area as low corner and size. For
            // an anchor at (10, 10) the corner is (9, 9), the same start as in getGrid.
            Expansion.Plan plan = Expansion.Find(landAt, (int)low.X, (int)low.Y, areaSize(), user, gameData.selectedCityID);
            connectedFreeCells = plan.Cells.Select(c => getMapManager().getMapCellManager(new Vector2(c.X, c.Y))).ToList();
            // Stays null when the plan names no city or cityMap lacks it; the cost is then worked
            // out with a null city type.
            expansionCity = null;
            if (plan.CityId != null)
                gameData.cityMap.TryGetValue(plan.CityId, out expansionCity);

            if (connectedFreeCells.Count > 0)
            {
                // Drops the reason about missing own land, since the area can be used for
                // expansion. Afterwards the play reasons are empty or hold MSG_NO_GOLD alone.
                clearErrorMessageForButton(PLAY);
                expandLandCost = clampGold(Expansion.Cost(gameData.userAllMapCells.Count, plan, expansionCity?.cityType));
                string cost = expandLandCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Gold equal to the cost is enough. With too little, play is switched off even
                // where the area holds own land, and the cost appears in the info panel instead of
                // the expand panel.
                if (gameData.userResources.gold < expandLandCost)
                {
                    expandPanel?.SetActive(false);
                    if (expandInfoCostText != null)
                        expandInfoCostText.text = cost;
                    expandInfoPanel?.SetActive(true);
                    setControl(playButton, true, false);
                    addErrorMessageForButton(PLAY, MSG_NO_GOLD);
                }
                else
                {
                    canExpand = true;
                    setControl(playButton, true, true);
                    expandPanel?.SetActive(true);
                    if (expandCostText != null)
                        expandCostText.text = cost;
                    foreach (MapCellManager m in connectedFreeCells)
                        m.highlightCellMgr.highlightCellArea(true, LandStatus.AreaExpand);
                    expandInfoPanel?.SetActive(false);
                }
            }
            else
            {
                expandPanel?.SetActive(false);
                expandInfoPanel?.SetActive(false);
            }

            connectedEnemyCells = new List<MapCellManager>();
            // The candidates fill one shared list, so the target is the union of the enemy groups
            // they lead to. Without own land in the area, attack stays off even if the list has
            // cells.
            foreach (MapCellManager candidate in attackCandidates)
                highlightEmenyCellArea(candidate, connectedEnemyCells, areaSet, user);
            if (hasOwnLand && connectedEnemyCells.Count > 0)
            {
                canAttack = true;
                foreach (MapCellManager m in connectedEnemyCells)
                    m.highlightCellMgr.highlightCellArea(true, LandStatus.AreaAttack);
            }
            else
            {
                addErrorMessageForButton(ATTACK, MSG_NO_ENEMY);
            }
            setControl(attackButton, true, canAttack);
            setControl(defendButton, false, false);
        }

        /// <summary>
        /// Shown and interactable are separate because a control that is visible but off still has
        /// a use: its press handler answers with the recorded reason. A control that is not
        /// assigned is skipped.
        /// </summary>
        static void setControl(Button button, bool shown, bool interactable)
        {
            if (button == null)
                return;
            button.gameObject.SetActive(shown);
            button.interactable = interactable;
        }

        static readonly Vector2[] sides = { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) };

        /// <summary>
        /// Has the same fallback as getGrid, so the area given to the land rules matches the
        /// selected cells. A gridSize of 0 or less becomes DEFAULT_GRID_SIZE.
        /// </summary>
        static int areaSize()
        {
            int n = GameDataManager.getGameData().gridSize;
            return n > 0 ? n : Constants.DEFAULT_GRID_SIZE;
        }

        /// <summary>Owner and city of the loaded map cell at a position, for the shared land rules; null when not loaded.</summary>
        (string Owner, string City)? landAt(int x, int y)
        {
            // Keeps unowned and not loaded apart: an unowned cell gives an empty owner, a missing
            // one gives null.
            MapCellManager m = getMapManager().getMapCellManager(new Vector2(x, y));
            return m == null ? null : (m.cell.getUserID() ?? "", m.cell.getCityID());
        }

        /// <summary>Grows the list by the unowned area cells reachable from m; returns the user's city it touches.</summary>
        public string highlightEmptyCellArea(MapCellManager m, List<MapCellManager> connectedFreeCell)
        {
            string user = GameDataManager.getGameData().user.userID;
            Vector2 low = targetedCellMgr.cell.position - Vector2.One;
            // The fill works on a copy of the positions and appends to it, so entries from index
            // known onward are the new ones. With two cells on entry and five afterwards, three
            // are added to the caller's list.
            var cells = connectedFreeCell.Select(c => ((int)c.cell.position.X, (int)c.cell.position.Y)).ToList();
            int known = cells.Count;
            string city = Expansion.Fill(landAt, (int)low.X, (int)low.Y, areaSize(), (int)m.cell.position.X, (int)m.cell.position.Y, cells, user,
                GameDataManager.getGameData().selectedCityID);
            foreach (var (x, y) in cells.Skip(known))
                connectedFreeCell.Add(getMapManager().getMapCellManager(new Vector2(x, y)));
            return city;
        }

        /// <summary>Grows the list by the enemy area cells reachable from m (any enemy owner continues the fill).</summary>
        public void highlightEmenyCellArea(MapCellManager m, List<MapCellManager> connectedEnemyCell, HashSet<MapCellManager> areaSet, string user)
        {
            // The start cell is added without a look at its owner, so the caller must pass an
            // enemy cell of the area. The recursion ends because neighbours already in the list or
            // outside areaSet are skipped.
            connectedEnemyCell.Add(m);
            foreach (Vector2 side in sides)
            {
                MapCellManager n = getMapManager().getMapCellManager(m.cell.position + side);
                if (n == null || !areaSet.Contains(n) || connectedEnemyCell.Contains(n))
                    continue;
                string owner = n.cell.getUserID();
                if (!string.IsNullOrEmpty(owner) && owner != user)
                    highlightEmenyCellArea(n, connectedEnemyCell, areaSet, user);
            }
        }

        /// <summary>The k-th new cell costs 50 gold for each owned cell beyond the fifteenth; a warzone pays a tenth.</summary>
        public static int expansionCost(int owned, int newCells, bool warzone) => clampGold(Prices.Expansion(owned, newCells, warzone));

        /// <summary>
        /// A cost above 2147483647 becomes that value. A plain cast could wrap to a negative
        /// number, which any amount of gold would cover. Only the upper end is limited.
        /// </summary>
        static int clampGold(long gold) => (int)System.Math.Min(gold, int.MaxValue);

        public void getRandomBuildingTile(out BuildingType buildingType, out int level)
        {
            // Before the first pass, or when no cell of the area is loaded, there is nothing to
            // pick from and a fixed tile is returned.
            if (targettedCellMgrList.Count == 0)
            {
                buildingType = BuildingType.RESIDENTIAL;
                level = 2;
                return;
            }
            MapCellManager m = targettedCellMgrList[EngineRandom.Current.Next(targettedCellMgrList.Count)];
            buildingType = m.cell.buildingType;
            level = m.cell.value.getIntValue();
        }
    }
}
