/*
 * Builds and animates one cell of the map grid. create makes the land tile and building, places
 * the cell relative to the root cell, links it to a challenge and may start the grow-in.
 * Afterwards move, highlightCell and selectCell pick a place or height and hand it to glide, which
 * keeps the current target in movingDirection while a coroutine brings the cell there. create has
 * to run first, because those methods rely on the cell and rest position it sets. Static helpers
 * turn map positions into world positions and dress blank land that has no manager of its own.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;

namespace Quorvane.Map
{
    using Cell = Quorvane.Model.Map.Cell;

    /// <summary>
    /// One shown map cell: its land tile, building, heights (rest, outlined, selected), grow-in and world
    /// place relative to the root cell; it also links itself into the challenge display.
    /// </summary>
    public class MapCellManager : Component
    {
        public const float tileShowSpeed = 3f;
        public const float scale = 2.5f;
        public const float minGameObjRotation = -5.5f;
        public const float maxGameObjRotation = 5.5f;
        public const float LAND_TILE_OFFSET = -0.25f;
        public const float HIGHLIGHT_LIFT = 0.4f;
        public const float SELECT_LIFT = 1.0f;
        /// <summary>
        /// Sentinel for "no glide running", compared with movingDirection. With the root at world x
        /// 0, targets lie at multiples of 2.5 in x, so none of them equals it.
        /// </summary>
        static readonly Vector3 IDLE = new Vector3(1, 1, 1);

        // Shared across hosts on other threads (neighbours), so the thread-safe generator.
        static System.Random random => EngineRandom.Current;

        public string position;
        public Cell cell { get; private set; }
        public BuildingManager buildingMgr;
        public HighlightCellManager highlightCellMgr { get; private set; }
        /// <summary>
        /// World position at rest, written by move. The highlight and select lifts are added to it,
        /// not to the current height, so repeated calls do not pile up.
        /// </summary>
        public Vector3 originalPosition;
        public Vector3 startDirection;
        /// <summary>
        /// Holds the world position being glided to, not a direction; startDirection likewise holds
        /// the position the glide began at.
        /// </summary>
        public Vector3 movingDirection = IDLE;
        public float startTime;

        /// <summary>The cell's land tile and building (null when it has none).</summary>
        public GameObject landTile;
        public GameObject building;

        public bool isGliding => movingDirection != IDLE;

        /// <summary>
        /// The order matters: cell must exist before move reads its position, and highlightCellMgr
        /// must exist before linkChallenge passes it on.
        /// </summary>
        public void create(GameDataMapCell mapCell, BuildingManager buildingMgr, MapCellManager rootCellMgr, bool showAnimation,
            MapManager mapMgr, bool isManageView)
        {
            this.buildingMgr = buildingMgr;
            cell = new Cell(mapCell);
            position = cell.position.X + "," + cell.position.Y;

            landTile = buildingMgr.createLandTile();
            landTile.Transform.SetParent(transform, true);
            landTile.Transform.localPosition = new Vector3(0, LAND_TILE_OFFSET, 0);
            MapCellParts.makeTouchable(landTile, MapCellParts.LAND_TILE_LAYER);

            if (mapCell.level > 0)
                attachBuilding();

            highlightCellMgr = gameObject.AddComponent<HighlightCellManager>();
            highlightCellMgr.init(this, mapMgr);

            // The first cell gets no root and stays where it was instantiated, with
            // originalPosition left at zero.
            if (rootCellMgr != null)
                move(rootCellMgr, false);

            if (!isManageView)
                linkChallenge(mapMgr);

            // Tilts the tile slightly about X and Z so neighbours do not look identical.
            // NextDouble lies in [0, 1), so 0.25 gives -5.5 + 0.25 * 11 = -2.75.
            float a = minGameObjRotation + (float)random.NextDouble() * (maxGameObjRotation - minGameObjRotation);
            float b = minGameObjRotation + (float)random.NextDouble() * (maxGameObjRotation - minGameObjRotation);
            landTile.Transform.rotation = Quorvane.Engine.EulerAngles.ToQuaternion(new Vector3(a, 0, b));

            if (showAnimation)
            {
                // Hidden at once, because the routine waits 0.3 seconds before it shrinks the cell
                // and turns the renderers back on.
                updateRenderers(true);
                StartCoroutine(showNewTileRoutine(true));
            }
        }

        void attachBuilding()
        {
            building = buildingMgr.createBuildTile(cell.buildingType, cell.value);
            if (building == null)
                return;
            building.Transform.SetParent(transform, false);
            // The models stand on the land surface of a tile placed at their own origin.
            building.Transform.localPosition = new Vector3(0, LAND_TILE_OFFSET, 0);
            MapCellParts.markDetail(building);
            buildingMgr.updateGrassTileMaterialForBuildingType(landTile, cell.buildingType);
        }

        /// <summary>
        /// Links work whichever cell is made first: a master collects the affected cells already
        /// shown, and an affected cell made later looks up its masters here by position.
        /// </summary>
        void linkChallenge(MapManager mapMgr)
        {
            string challengeID = cell.getChallangeID();
            if (string.IsNullOrEmpty(challengeID))
            {
                if (mapMgr.challengeAffectedCellMap.TryGetValue(cell.position, out List<string> ids))
                {
                    foreach (string id in ids)
                    {
                        if (mapMgr.challengeMapCellMgrMap.TryGetValue(id, out MapCellManager master))
                            master.highlightCellMgr.setupChallengeCell(highlightCellMgr, false);
                    }
                }
                return;
            }

            var challenges = GameDataManager.getGameData()?.challenges;
            // Only a known challenge that has not been completed is linked; a completedTimestamp
            // other than 0 ends the method.
            if (challenges == null || !challenges.TryGetValue(challengeID, out var challenge) || challenge == null || challenge.completedTimestamp != 0)
                return;
            // The first cell created for a challenge becomes its master, and later cells with the
            // same ID join that master with the flag true. Cells that are merely affected are
            // passed with false.
            if (mapMgr.challengeMapCellMgrMap.TryGetValue(challengeID, out MapCellManager existing))
            {
                existing.highlightCellMgr.setupChallengeCell(highlightCellMgr, true);
                return;
            }
            mapMgr.challengeMapCellMgrMap[challengeID] = this;
            highlightCellMgr.setupChallengeMaster();
            if (mapMgr.challengeAffectedPositionMap.TryGetValue(challengeID, out List<Vector2> positions))
            {
                foreach (Vector2 p in positions)
                {
                    MapCellManager m = mapMgr.getMapCellManager(p);
                    if (m != null)
                        highlightCellMgr.setupChallengeCell(m.highlightCellMgr, false);
                }
            }
        }

        /// <summary>Dresses a bare object as unowned, unloaded land at map position pos.</summary>
        public static void createBlankCell(GameObject parent, Vector2 pos, BuildingManager buildingMgr, MapCellManager rootCellMgr)
        {
            GameObject tile = buildingMgr.createBlankLandTile();
            tile.Transform.SetParent(parent.Transform, true);
            tile.Transform.localPosition = new Vector3(0, LAND_TILE_OFFSET, 0);
            MapCellParts.makeTouchable(tile, MapCellParts.BLANK_LAND_TILE_LAYER);
            // Without a root there is nothing to measure from, so the blank stays where its parent
            // object was.
            if (rootCellMgr != null)
                parent.Transform.position = calculateWorldPosition(rootCellMgr, pos.X, pos.Y);
        }

        /// <summary>
        /// Map y becomes world Z, and the result is at height 0. With the root at map (3, 4) and
        /// world origin, cell (5, 3) lands at ((5 - 3) * 2.5, 0, (3 - 4) * 2.5) = (5, 0, -2.5).
        /// </summary>
        public static Vector3 calculateWorldPosition(MapCellManager rootCellMgr, float x, float y)
        {
            Vector3 rootWorld = rootCellMgr.transform.position;
            Vector2 root = rootCellMgr.cell.position;
            return new Vector3(rootWorld.X + (x - root.X) * scale, 0, rootWorld.Z + (y - root.Y) * scale);
        }

        public void move(MapCellManager rootCellMgr, bool animate)
        {
            Vector3 target = calculateWorldPosition(rootCellMgr, cell.position.X, cell.position.Y);
            originalPosition = target;
            glide(target, animate);
        }

        /// <summary>
        /// Deselecting lowers the cell to the highlight height, not to rest; highlightCell(false)
        /// brings it all the way down.
        /// </summary>
        public void selectCell(bool selected, bool animate)
        {
            if (!gameObject.ActiveInHierarchy)
                return;
            glide(originalPosition + new Vector3(0, selected ? SELECT_LIFT : HIGHLIGHT_LIFT, 0), animate);
        }

        public void highlightCell(bool highlighted, bool animate)
        {
            if (!gameObject.ActiveInHierarchy)
                return;
            glide(highlighted ? originalPosition + new Vector3(0, HIGHLIGHT_LIFT, 0) : originalPosition, animate);
        }

        void glide(Vector3 target, bool animate)
        {
            // A repeated request for the target already being approached must not restart the
            // clock. This also means a call without animation does not cut short a running glide
            // to the same place.
            if (movingDirection != IDLE && movingDirection == target)
                return;
            movingDirection = target;
            startDirection = transform.position;
            startTime = Time.time;
            // An inactive cell is put on its target directly and marked idle, so it is in the
            // right place when it is shown again.
            if (gameObject.ActiveInHierarchy)
                StartCoroutine(highlightCellRoutine(target, animate, startTime));
            else
            {
                transform.position = target;
                movingDirection = IDLE;
            }
        }

        /// <summary>
        /// Takes its own target and start time, so that a routine overtaken by a newer glide can
        /// tell that movingDirection is no longer its target and stop.
        /// </summary>
        IEnumerator highlightCellRoutine(Vector3 target, bool animate, float start)
        {
            if (!animate)
            {
                transform.position = movingDirection;
            }
            else
            {
                while (movingDirection != IDLE && movingDirection == target && transform.position != movingDirection)
                {
                    // The factor 5 makes a glide last 0.2 seconds: after 0.1 seconds t is 0.5,
                    // half way.
                    float t = Math.Clamp((Time.time - start) * 5f, 0f, 1f);
                    // The end lands exactly on the target (a lerp at 1 may miss it by a rounding step).
                    transform.position = t >= 1f ? movingDirection : Vector3.Lerp(startDirection, movingDirection, t);
                    if (t >= 1f)
                        break;
                    yield return new WaitForEndOfFrame();
                }
            }
            // Goes idle only if no other target was set meanwhile; otherwise the newer glide would
            // lose its target and stop short.
            if (movingDirection == target)
                movingDirection = IDLE;
        }

        /// <summary>Replaces the building shown on the cell (manage screen).</summary>
        public void update(BuildingType buildingType, bool clearValue)
        {
            if (building != null)
            {
                // Switched off before Destroy so that the old building disappears right here, and
                // the field is cleared because attachBuilding may not run below.
                building.SetActive(false);
                GameObject.Destroy(building);
                building = null;
            }
            // Clearing leaves the cell without a building. Otherwise a new one is attached only
            // when the cell's value is above 0, and the type is updated first because
            // attachBuilding reads it from the cell.
            if (clearValue)
            {
                cell.clearValue();
            }
            else if (cell.value.getValue() > 0)
            {
                cell.updateBuildingType(buildingType);
                attachBuilding();
            }
            updateRenderers(true);
            StartCoroutine(showNewTileRoutine(true));
        }

        public void updateRenderers(bool hide)
        {
            foreach (MeshRenderer r in gameObject.GetComponentsInChildren<MeshRenderer>(true))
                r.enabled = !hide;
        }

        IEnumerator showNewTileRoutine(bool delay)
        {
            if (delay)
                yield return new WaitForSeconds(0.3f);
            // The full scale is remembered and the cell shrunk to zero before the renderers come
            // on, so it does not flash at full size.
            Vector3 full = transform.localScale;
            transform.localScale = Vector3.Zero;
            updateRenderers(false);
            float t = 0;
            while (true)
            {
                t += Time.deltaTime * tileShowSpeed;
                if (t > 1f)
                    break;
                // Smoothstep eases both ends: t = 0.25 gives 0.0625 * 2.5 = 0.156, and t = 0.5
                // gives 0.5. At tileShowSpeed 3 the growth takes about a third of a second.
                float s = t * t * (3f - 2f * t);
                transform.localScale = Vector3.Lerp(Vector3.Zero, full, s);
                yield return null;
            }
            transform.localScale = full;
        }

        /// <summary>
        /// Two managers with the same cell position make Add throw, so the list must hold one per
        /// position.
        /// </summary>
        public static Dictionary<Vector2, MapCellManager> convertToMap(List<MapCellManager> list)
        {
            var map = new Dictionary<Vector2, MapCellManager>(list.Count);
            foreach (MapCellManager m in list)
                map.Add(m.cell.position, m);
            return map;
        }
    }
}
