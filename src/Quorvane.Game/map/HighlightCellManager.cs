/*
 * Holds and draws the markings of a single map cell. Each side has a status that setup works out
 * together with the neighbour; displayBorder draws the walls from these, and highlightCell lays
 * the white frame over them, so taking the frame away needs no new calculation. Materials are
 * shared through one cache. For challenges, a master cell collects the challenged and affected
 * cells, sorts them into rings and runs a routine that starts a short flash on each. init must run
 * before setup and before rings are built, since both read mapCellMgr.
 */
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Model.Tags;
using Quorvane.Utils;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// The markings of one map cell: border walls by ownership of the neighbours, the white outline of the
    /// selected area, the area colour and the challenge display (dark overlay, orange waves from a master).
    /// </summary>
    public class HighlightCellManager : Component
    {
        public const int UNDETERMINED = LandStatus.Undetermined;
        public const int OUTLINE = LandStatus.Outline;
        public const string WARZONE = CityTypes.Warzone;

        public static readonly Color challengeAreaOrange = new Color(0.9632353f, 0.4645706f, 0.1361815f, 1f);
        /// <summary>
        /// Read it through materialCache, which creates the dictionary on first use; Value can
        /// still be null before that.
        /// </summary>
        static readonly EngineLocal<Dictionary<string, Material>> cache = new EngineLocal<Dictionary<string, Material>>();

        public MapCellManager mapCellMgr;
        public MapManager mapManager;
        public GameObject northWall, eastWall, southWall, westWall;
        public GameObject area;
        public ParticleSystem challengedAreaParticle;
        public GameObject challengedArea;
        /// <summary>
        /// One status per side, seen from this cell towards that neighbour. UNDETERMINED marks a
        /// side as not worked out, which is what lets setup compute it without a reset.
        /// </summary>
        public int northCellStatus = UNDETERMINED, eastCellStatus = UNDETERMINED, southCellStatus = UNDETERMINED, westCellStatus = UNDETERMINED;
        /// <summary>
        /// Sides on the rim of the selected area, set by getGrid. They keep their values after the
        /// cell is deselected, when displayBorder ignores them.
        /// </summary>
        public bool highlightNorth, highlightEast, highlightSouth, highlightWest;
        /// <summary>
        /// Progress of the current flash on this cell, and also its claim: a flash routine that
        /// finds a value other than its own here stops.
        /// </summary>
        public float challengeCellAnimateTimer = 1f;
        /// <summary>
        /// On a master, true while the selection covers the challenge's relevant cells. The
        /// selection pass sets it, and the master routine clears it after a round that met no
        /// selected cell.
        /// </summary>
        public bool allChallengeCellsSelected;
        public bool isChallengeMaster;
        public List<HighlightCellManager> challengedCells = new List<HighlightCellManager>();
        public List<HighlightCellManager> challengeAffectedCells = new List<HighlightCellManager>();
        public List<List<HighlightCellManager>> flashRings = new List<List<HighlightCellManager>>();

        GridSelectionManager gridSelectionMgr;
        /// <summary>
        /// Parts of each wall, looked up once by findWall. A value is null when the wall has no
        /// such part, so check it after the lookup.
        /// </summary>
        readonly Dictionary<GameObject, GameObject> borderOf = new Dictionary<GameObject, GameObject>();
        readonly Dictionary<GameObject, GameObject> markOf = new Dictionary<GameObject, GameObject>();
        GameObject challengeHatch;

        public static Dictionary<string, Material> materialCache
        {
            get
            {
                var c = cache.Value;
                if (c == null)
                {
                    c = new Dictionary<string, Material>();
                    cache.Value = c;
                }
                return c;
            }
        }

        /// <summary>
        /// The walls must be found before showPatterns runs, because it goes through the marks that
        /// findWall stores. Passing true includes parts that are inactive at this moment.
        /// </summary>
        protected override void Awake()
        {
            northWall = findWall<NorthTag>();
            eastWall = findWall<EastTag>();
            southWall = findWall<SouthTag>();
            westWall = findWall<WestTag>();
            area = gameObject.GetComponentInChildren<GenericBTag>(true)?.gameObject;
            challengedAreaParticle = gameObject.GetComponentInChildren<GenericDTag>(true)?.gameObject.GetComponent<ParticleSystem>();
            challengedArea = gameObject.GetComponentInChildren<GenericETag>(true)?.gameObject;
            challengeHatch = challengedArea?.GetComponentInChildren<GenericCTag>(true)?.gameObject;
            showPatterns();
        }

        // The land tile carries side markers too; a wall is the marked part that draws something.
        GameObject findWall<T>() where T : Component
        {
            // The first tagged object with a MeshRenderer wins. If there is none the wall is null,
            // which the drawing methods accept.
            foreach (T tag in gameObject.GetComponentsInChildren<T>(true))
            {
                if (tag.gameObject.GetComponent<MeshRenderer>() == null)
                    continue;
                GameObject wall = tag.gameObject;
                borderOf[wall] = wall.GetComponentInChildren<GenericATag>(true)?.gameObject;
                markOf[wall] = wall.GetComponentInChildren<GenericCTag>(true)?.gameObject;
                return wall;
            }
            return null;
        }

        /// <summary>
        /// setupChallengeMaster starts the routine only on an active object, so a master set up
        /// while inactive gets it here, without the initial random wait.
        /// </summary>
        protected override void OnEnable()
        {
            if (isChallengeMaster)
                StartCoroutine(displayMasterChallengeAreaRoutine(true));
        }

        /// <summary>
        /// Must come before the other calls that read the cell. A cell that already carries a
        /// challenge id starts its particles at once.
        /// </summary>
        public void init(MapCellManager mapCellMgr, MapManager mapManager)
        {
            this.mapCellMgr = mapCellMgr;
            this.mapManager = mapManager;
            if (!string.IsNullOrEmpty(mapCellMgr.cell.getChallangeID()) && challengedAreaParticle != null)
            {
                challengedAreaParticle.gameObject.SetActive(true);
                challengedAreaParticle.Play();
            }
        }

        /// <summary>
        /// Searches the parents until a manager is found and then keeps it. The result may be null,
        /// and the flash routine allows for that.
        /// </summary>
        public GridSelectionManager getGridSelectionManager()
        {
            if (gridSelectionMgr == null)
                gridSelectionMgr = gameObject.GetComponentInParent<GridSelectionManager>(true);
            return gridSelectionMgr;
        }

        // ---- borders ----

        public void setup(MapCellManager northCellMgr, MapCellManager eastCellMgr, MapCellManager southCellMgr, MapCellManager westCellMgr,
            bool resetNeighbour, bool debugOn)
        {
            try
            {
                // Clearing the neighbours' facing sides makes them compute again as well. Without
                // this, a neighbour with a known status would keep a border that fits the former
                // owner.
                if (resetNeighbour)
                {
                    if (northCellMgr?.highlightCellMgr != null) northCellMgr.highlightCellMgr.southCellStatus = UNDETERMINED;
                    if (eastCellMgr?.highlightCellMgr != null) eastCellMgr.highlightCellMgr.westCellStatus = UNDETERMINED;
                    if (southCellMgr?.highlightCellMgr != null) southCellMgr.highlightCellMgr.northCellStatus = UNDETERMINED;
                    if (westCellMgr?.highlightCellMgr != null) westCellMgr.highlightCellMgr.eastCellStatus = UNDETERMINED;
                }
                // A null neighbour leaves the status and the wall of that side as they are.
                if ((resetNeighbour || northCellStatus == UNDETERMINED) && northCellMgr != null)
                {
                    // The status has to be stored before the neighbour's setup runs. That call
                    // hands this cell over as southern neighbour, and the neighbour may call back
                    // here with itself as the northern one. Finding northCellStatus already known
                    // is what ends the exchange.
                    northCellStatus = determineCellStatus(northCellMgr);
                    northCellMgr.highlightCellMgr?.setup(null, null, mapCellMgr, null, false, debugOn);
                    displayOriginalBorder(northWall, northCellStatus);
                }
                if ((resetNeighbour || eastCellStatus == UNDETERMINED) && eastCellMgr != null)
                {
                    // Mirrors the north side: this cell goes into the neighbour's west slot, and
                    // the null slots keep the neighbour's other three sides untouched.
                    eastCellStatus = determineCellStatus(eastCellMgr);
                    eastCellMgr.highlightCellMgr?.setup(null, null, null, mapCellMgr, false, debugOn);
                    displayOriginalBorder(eastWall, eastCellStatus);
                }
                if ((resetNeighbour || southCellStatus == UNDETERMINED) && southCellMgr != null)
                {
                    southCellStatus = determineCellStatus(southCellMgr);
                    southCellMgr.highlightCellMgr?.setup(mapCellMgr, null, null, null, false, debugOn);
                    displayOriginalBorder(southWall, southCellStatus);
                }
                if ((resetNeighbour || westCellStatus == UNDETERMINED) && westCellMgr != null)
                {
                    westCellStatus = determineCellStatus(westCellMgr);
                    westCellMgr.highlightCellMgr?.setup(null, mapCellMgr, null, null, false, debugOn);
                    displayOriginalBorder(westWall, westCellStatus);
                }
            }
            catch (System.Exception e)
            {
                // An exception is logged and does not reach the caller; the sides after the
                // failing one are not handled in this call.
                Debug.LogError("[ZRK] Exception: " + e.Message);
                Debug.LogError("Dump:" + e.StackTrace);
                AnalyticsManager.logError("HighlightCellManager.setup", "exception", e.Message);
            }
        }

        /// <summary>
        /// This cell's land status towards cellMgr (<see cref="LandStatus"/>): this cell's city type is looked up among
        /// other players' cities, the neighbour's among the user's own.
        /// </summary>
        public int determineCellStatus(MapCellManager cellMgr)
        {
            var gameData = GameDataManager.getGameData();
            var self = mapCellMgr.cell.getMapCell();
            var other = cellMgr.cell.getMapCell();
            // The two lookups use different city maps, so a status has a direction: A towards B
            // and B towards A can differ, and each cell stores its own. A missing or unknown city
            // gives a null type.
            string selfType = self.cityID != null && gameData.neighbourCityMap.TryGetValue(self.cityID, out var city) ? city?.cityType : null;
            string otherType = other.cityID != null && gameData.cityMap.TryGetValue(other.cityID, out var userCity) ? userCity?.cityType : null;
            return LandStatus.Border(gameData?.user?.userID ?? "", new LandSide(self.userID ?? "", self.cityID, selfType),
                new LandSide(other.userID ?? "", other.cityID, otherType));
        }

        /// <summary>
        /// One matching side is enough. Statuses are only read here, so setup must have run for the
        /// answer to reflect the land.
        /// </summary>
        public bool checkNeighbourStatus(int statusToCheck) =>
            northCellStatus == statusToCheck || eastCellStatus == statusToCheck || southCellStatus == statusToCheck || westCellStatus == statusToCheck;

        public void displayOriginalBorder(GameObject wall, int status)
        {
            if (wall == null)
                return;
            borderOf.TryGetValue(wall, out GameObject border);
            // The mark needs no call of its own here: it was found within the wall and disappears
            // with it.
            if (LandStatus.HidesWall(status))
            {
                wall.SetActive(false);
                border?.SetActive(false);
                return;
            }
            setFirstMaterial(wall, getWallMaterial(status));
            wall.SetActive(true);
            if (border != null)
            {
                setFirstMaterial(border, getBorderMaterial(status));
                border.SetActive(true);
            }
            showMark(wall);
        }

        /// <summary>The colour-blind friendly look marks warzone walls and challenged land by shape as well as colour.</summary>
        public void showPatterns()
        {
            // Judges each wall by the material it has now, so it can be run again after
            // MapPalette.colourBlind changes without working out any status.
            foreach (var wall in markOf.Keys)
                showMark(wall);
            challengeHatch?.SetActive(MapPalette.colourBlind);
        }

        void showMark(GameObject wall)
        {
            if (!markOf.TryGetValue(wall, out GameObject mark) || mark == null)
                return;
            // The material decides, not the stored status, so a wall drawn with the white frame
            // has no mark. Call this after setFirstMaterial, or it judges the previous material.
            var r = wall.GetComponent<MeshRenderer>();
            // Compares by reference with the wall material for status 4. Statuses of one colour
            // have separate cache entries but the same path, so a match between them rests on
            // Resources.Load giving the same object for a path.
            bool warzone = r != null && r.sharedMaterials.Length > 0 && r.sharedMaterials[0] != null
                && r.sharedMaterials[0] == getWallMaterial(4);
            mark.SetActive(MapPalette.colourBlind && warzone);
        }

        static void setFirstMaterial(GameObject obj, Material material)
        {
            var r = obj.GetComponent<MeshRenderer>();
            if (r == null)
                return;
            // Nothing is written when slot 0 already holds the material. Otherwise slot 0 is
            // replaced and the remaining slots are written back as read; a renderer without
            // materials gets an array of one.
            var slots = r.SlotMaterials;
            if (slots.Count > 0 && slots[0] == material)
                return;
            Material[] mats = r.sharedMaterials;
            if (mats.Length == 0)
                mats = new Material[1];
            mats[0] = material;
            r.sharedMaterials = mats;
        }

        /// <summary>
        /// Draws from the stored statuses without computing them, which also takes the white frame
        /// off.
        /// </summary>
        public void displayBorder()
        {
            displayOriginalBorder(northWall, northCellStatus);
            displayOriginalBorder(eastWall, eastCellStatus);
            displayOriginalBorder(southWall, southCellStatus);
            displayOriginalBorder(westWall, westCellStatus);
        }

        public void setupHighlight(bool highlightNorth, bool highlightEast, bool highlightSouth, bool highlightWest)
        {
            this.highlightNorth = highlightNorth;
            this.highlightEast = highlightEast;
            this.highlightSouth = highlightSouth;
            this.highlightWest = highlightWest;
        }

        public void highlightCell(bool highlighted)
        {
            if (!highlighted)
            {
                displayBorder();
                return;
            }
            // The edge flags must be set already. A side without its flag gets its ownership
            // border back, which removes the frame from a side that has become an inner one.
            outlineOrBorder(northWall, highlightNorth, northCellStatus);
            outlineOrBorder(eastWall, highlightEast, eastCellStatus);
            outlineOrBorder(southWall, highlightSouth, southCellStatus);
            outlineOrBorder(westWall, highlightWest, westCellStatus);
        }

        void outlineOrBorder(GameObject wall, bool outline, int status)
        {
            if (wall == null)
                return;
            if (!outline)
            {
                displayOriginalBorder(wall, status);
                return;
            }
            // The wall is switched on because its ownership status may have hidden it. Its border
            // part keeps the state displayOriginalBorder last gave it.
            setFirstMaterial(wall, getWallMaterial(OUTLINE));
            wall.SetActive(true);
            showMark(wall);
        }

        public void highlightCellArea(bool highlighted, int status)
        {
            if (area == null)
                return;
            // The material is set only when switching on, so a status passed together with false
            // has no effect.
            if (highlighted)
                setFirstMaterial(area, getAreaMaterial(status));
            area.SetActive(highlighted);
        }

        /// <summary>
        /// Reads the area's own switch, so an inactive parent does not change the answer. The
        /// selection pass uses it to tell which cells still need the neutral colour.
        /// </summary>
        public bool isAreaHighlighted() => area != null && area.ActiveSelf;

        public bool isCellAreaHighlighted() => isAreaHighlighted();

        /// <summary>
        /// Copies values and draws nothing; the target shows them at its next displayBorder or
        /// highlightCell.
        /// </summary>
        public void copyHighlightStatus(HighlightCellManager target)
        {
            target.northCellStatus = northCellStatus;
            target.eastCellStatus = eastCellStatus;
            target.southCellStatus = southCellStatus;
            target.westCellStatus = westCellStatus;
            target.setupHighlight(highlightNorth, highlightEast, highlightSouth, highlightWest);
        }

        // ---- materials ----

        public static Material getWallMaterial(int status)
        {
            // Statuses not listed come out black. The status is part of the cache key, so two
            // statuses with one colour still have an entry each.
            string colour = status switch
            {
                LandStatus.Own => "Blue",
                LandStatus.EnemyWarzone or LandStatus.EnemyWarzoneBesideOwnWarzone => "Red",
                LandStatus.EnemyOther => "LightRed",
                LandStatus.Outline => "White",
                _ => "Black",
            };
            return cached("Highlight:" + status, "Materials/Highlights/" + colour);
        }

        public static Material getBorderMaterial(int status)
        {
            // Follows the wall colours, but Outline has no white here and falls to grey with the
            // other unlisted statuses, as the frame is drawn on the wall alone.
            string colour = status switch
            {
                LandStatus.Own => "Blue",
                LandStatus.EnemyWarzone or LandStatus.EnemyWarzoneBesideOwnWarzone => "Red",
                LandStatus.EnemyOther => "LightRed",
                _ => "Grey",
            };
            return cached("Border:" + status, "Materials/Borders/" + colour);
        }

        /// <summary>
        /// Takes the area statuses, not the border ones. The key prefixes keep equal numbers of the
        /// three kinds apart in the shared dictionary.
        /// </summary>
        public static Material getAreaMaterial(int status)
        {
            string colour = status switch
            {
                LandStatus.AreaOwn => "Green",
                LandStatus.AreaExpand => "Yellow",
                LandStatus.AreaAttack => "Red",
                _ => "Grey",
            };
            return cached("Area:" + status, "Materials/Highlights/Area/" + colour);
        }

        static Material cached(string key, string path)
        {
            var c = materialCache;
            if (!c.TryGetValue(key, out Material m))
            {
                // Whatever the load returns is stored, null included, so a path that finds nothing
                // is not tried again while this dictionary lives.
                m = Resources.Load<Material>(path);
                c[key] = m;
            }
            return m;
        }

        // ---- challenge display ----

        public void setupChallengeMaster()
        {
            isChallengeMaster = true;
            // The master is a challenged cell itself and so belongs to ring 0. The routine started
            // below idles until rings exist, and those are built when an affected cell is added.
            if (!challengedCells.Contains(this))
                challengedCells.Add(this);
            displayChallengeAreaBlack(true);
            if (gameObject.ActiveInHierarchy)
                StartCoroutine(displayMasterChallengeAreaRoutine(false));
        }

        public void setupChallengeCell(HighlightCellManager other, bool isChallengedCell)
        {
            if (other == null)
                return;
            // A challenged cell needs no rebuild, because ring 0 is the challengedCells list
            // itself. An affected cell does, as it can open a path to cells that no step reached
            // before.
            if (isChallengedCell)
            {
                if (!challengedCells.Contains(other))
                    challengedCells.Add(other);
                other.displayChallengeAreaBlack(true);
                return;
            }
            if (!challengeAffectedCells.Contains(other))
                challengeAffectedCells.Add(other);
            other.displayChallengeAreaBlack(true);
            rebuildFlashRings();
        }

        static readonly Vector2[] ringSteps =
        {
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(1, -1),
            new Vector2(0, -1), new Vector2(-1, -1), new Vector2(-1, 0), new Vector2(-1, 1),
        };

        /// <summary>Ring 0 is the challenged cells; ring k the affected cells first reached in step k (8-neighbourhood).</summary>
        void rebuildFlashRings()
        {
            // Grows outwards breadth first. With a challenged cell at (5, 5) and affected cells at
            // (6, 6), (7, 6) and (9, 9), ring 1 holds (6, 6) and ring 2 holds (7, 6). No step
            // leads to (9, 9), so it is in no ring: it shows the overlay but does not flash.
            var byPosition = new Dictionary<Vector2, HighlightCellManager>();
            foreach (HighlightCellManager c in challengeAffectedCells)
                byPosition[c.mapCellMgr.cell.position] = c;
            flashRings = new List<List<HighlightCellManager>>();
            var processed = new HashSet<HighlightCellManager>(challengedCells);
            // Ring 0 is the list itself, so challenged cells shown later flash with it.
            List<HighlightCellManager> ring = challengedCells;
            flashRings.Add(ring);
            while (true)
            {
                var next = new List<HighlightCellManager>();
                foreach (HighlightCellManager c in ring)
                {
                    Vector2 p = c.mapCellMgr.cell.position;
                    foreach (Vector2 step in ringSteps)
                    {
                        // Add returns false for a cell already placed, which keeps it in its
                        // earliest ring and lets the loop end. An affected cell that is also
                        // challenged therefore stays in ring 0.
                        if (byPosition.TryGetValue(p + step, out HighlightCellManager n) && processed.Add(n))
                            next.Add(n);
                    }
                }
                if (next.Count == 0)
                    break;
                flashRings.Add(next);
                ring = next;
            }
        }

        public void clearChallengeAreaEffect()
        {
            if (!isChallengeMaster)
                return;
            // With no rings left, the master routine finishes the round it is in and then returns
            // to its one-second wait.
            flashRings = new List<List<HighlightCellManager>>();
            var affected = mapManager?.challengeAffectedCellMap;
            foreach (HighlightCellManager c in challengeAffectedCells)
            {
                if (c == null || c.IsDestroyed)
                    continue;
                // Several challenges can affect one cell, so the overlay goes only when no id is
                // left for its position. The id of this challenge must be out of the map before
                // the call, or its cells stay dark.
                if (affected == null || !affected.TryGetValue(c.mapCellMgr.cell.position, out var ids) || ids == null || ids.Count == 0)
                    c.displayChallengeAreaBlack(false);
            }
        }

        public void displayChallengeAreaBlack(bool enable)
        {
            challengedArea?.SetActive(enable);
        }

        public void toggleAllChallengedCellsSelected(bool selected) => allChallengeCellsSelected = selected;

        IEnumerator displayMasterChallengeAreaRoutine(bool dontWait)
        {
            // Waits between 2 and 3 seconds, so masters set up together do not flash in step.
            if (!dontWait)
                yield return new WaitForSeconds(2f + (float)EngineRandom.Current.NextDouble());
            while (true)
            {
                while (flashRings.Count == 0)
                    yield return new WaitForSeconds(1f);
                // Works on copies because the lists can change while the routine waits. Ring 0 is
                // the live challengedCells list, and a foreach over a List that has been changed
                // throws.
                var rings = flashRings.Select(r => r.ToList()).ToList();
                bool found = false;
                foreach (var ring in rings)
                {
                    foreach (HighlightCellManager c in ring)
                    {
                        if (c == null || c.IsDestroyed)
                            continue;
                        // The flag is read anew for each cell. Normally a whole ring starts at
                        // once and the next follows 0.4 s later, so three rings take about 1.2 s.
                        // With the flag set, only selected cells flash, started one per frame in
                        // ring order.
                        if (!allChallengeCellsSelected)
                        {
                            StartCoroutine(displaySlaveChallengeAreaRoutine(c));
                        }
                        else if (getGridSelectionManager()?.targettedCellMgrList.Contains(c.mapCellMgr) == true)
                        {
                            found = true;
                            StartCoroutine(displaySlaveChallengeAreaRoutine(c));
                            yield return new WaitForEndOfFrame();
                        }
                    }
                    if (!allChallengeCellsSelected)
                        yield return new WaitForSeconds(0.4f);
                }
                // No selected cell was met, so the master goes back to waves. This also keeps the
                // outer loop from spinning without a yield, because the selected mode waits only
                // after starting a flash.
                if (allChallengeCellsSelected && !found)
                    allChallengeCellsSelected = false;
            }
        }

        /// <summary>One cell's flash: bright orange fading to a fifth over about 0.8 s.</summary>
        IEnumerator displaySlaveChallengeAreaRoutine(HighlightCellManager target)
        {
            var r = target.challengedArea?.GetComponent<MeshRenderer>();
            // A cell without an overlay or renderer has nothing to colour, so its flash ends at
            // once.
            if (r == null)
                yield break;
            Material material = r.material;
            float t = 0;
            // Claims the cell for this flash. An older routine that had reached 0.3 now finds 0
            // here and ends at its next step, so two flashes do not write the same colour in turn.
            target.challengeCellAnimateTimer = 0;
            // At speed 5 the timer passes 1 after about 0.2 s instead of 1 s. The flag comes from
            // the flashed cell, not from the master running this routine.
            float speed = target.allChallengeCellsSelected ? 5f : 1f;
            while (true)
            {
                // The routine runs on the master, so the target can be destroyed in the meantime
                // and has to be checked in each frame.
                if (t > 1f || target.IsDestroyed || target.challengeCellAnimateTimer != t)
                    yield break;
                t += Time.deltaTime * speed;
                target.challengeCellAnimateTimer = t;
                // At t = 0.3 the colour is 0.7 of the orange. From 0.8 on it holds at 0.2, the
                // level the fade has reached there, so there is no jump.
                Color c = challengeAreaOrange * (t < 0.8f ? 1f - t : 0.2f);
                material.SetColor(Material.EmissionProperty, c);
                yield return null;
            }
        }
    }
}
