/*
 * Turns keys, touches and the mouse wheel into movement and zoom of the map camera. Update picks
 * one kind of input per frame; pans are tried first and undone if no land lies under the screen
 * centre. After a move, rayCastAndHighlightCells passes the centre cell to the grid selection, and
 * tryToFetchFurther or fetchTargettedCells asks the map manager for more cells around that
 * selection. Other code moves the camera through moveCameraToCell, and toggleManageMode suspends
 * input and selection while a land screen is open.
 */
using System.Collections;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.UI;
using EventSystem = Quorvane.Engine.UI.EventSystem;
using Physics = Quorvane.Engine.Rendering.Physics;

namespace Quorvane.Map
{
    /// <summary>
    /// The orthographic map camera: drags pan (the touched ground point follows the finger), pinches and the
    /// wheel zoom, the cell under the screen centre stays selected, and bare screen edges load more land.
    /// </summary>
    public class MapCameraController : Component
    {
        /// <summary>
        /// Change of camera size per pixel by which the distance between two fingers changes.
        /// </summary>
        public const float orthoZoomSpeed = 0.1f;
        public const float maxOrthoSize = 30f;
        public const float minOrthoSize = 5f;
        /// <summary>
        /// The size must exceed this for detail to be hidden; at exactly 16 it is still drawn.
        /// </summary>
        public const float DETAIL_ZOOM_LIMIT = 16f;
        /// <summary>Size change per wheel notch.</summary>
        public const float WHEEL_ZOOM_STEP = 1.5f;
        public const float RAY_LENGTH = 1000f;

        /// <summary>
        /// Mask for the cell under the screen centre. The next one answers whether a screen point
        /// shows land at all, the third whether it is on the UI, and the last finds the world point
        /// that a drag holds on to.
        /// </summary>
        public int rayCastLandTileLayerMask;
        public int rayCastAllLandTilesLayerMask;
        public int rayCastUILayerMask;
        public int rayCastTouchDetectionLayerMask;
        public Camera mainCamera;
        public GameObject manageGreyBackground;
        /// <summary>
        /// World point under the finger when the last pan step ended; drag() moves the camera so
        /// that it comes back under the finger.
        /// </summary>
        public Vector3 lastTouchWorldLocation;

        public bool manageMode { get; set; }

        GridSelectionManager gridSelectionMgr;
        MapManager mapMgr;
        QualitySettingManager qualitySettingMgr;

        protected override void Awake()
        {
            // The camera has to be found before the zoom is restored, since restoring writes to
            // it.
            manageMode = false;
            mainCamera ??= GetComponent<Camera>();
            resetZoomToPrevousSetting();
        }

        public GridSelectionManager getGridSelectionManager() =>
            gridSelectionMgr ??= gameObject.GetComponentInParent<GridSelectionManager>(true);

        public MapManager getMapManager() => mapMgr ??= gameObject.GetComponentInParent<MapManager>(true);

        QualitySettingManager getQualitySettingManager() =>
            qualitySettingMgr ??= gameObject.GetComponentInParent<QualitySettingManager>(true) ?? GameObject.FindObjectOfType<QualitySettingManager>();

        /// <summary>
        /// A stored zoom of 0 counts as none, and the camera then keeps the size it has.
        /// </summary>
        public void resetZoomToPrevousSetting()
        {
            var gameData = GameDataManager.getGameData();
            if (gameData != null && gameData.cameraZoom > 0)
                updateCameraZoom(gameData.cameraZoom);
        }

        /// <summary>
        /// Sets size and visible layers together so they cannot drift apart. It neither clamps nor
        /// stores the size; zoomTo does both, so an animated move to an area does not overwrite the
        /// zoom the player chose.
        /// </summary>
        public void updateCameraZoom(float orthographicSize)
        {
            mainCamera.orthographicSize = orthographicSize;
            applyCameraCullingLayerMaskOnZoom();
        }

        public void applyCameraCullingLayerMaskOnZoom()
        {
            if (mainCamera.orthographicSize > DETAIL_ZOOM_LIMIT)
            {
                // Clears the one bit of the detail layer and leaves the others as they are. The
                // other branch turns all layers on again.
                mainCamera.cullingMask &= ~(1 << Layers.NameToLayer(MapCellParts.DETAIL_LAYER));
                getQualitySettingManager()?.adjustShadowSetting(false);
            }
            else
            {
                mainCamera.cullingMask = LayerMask.Everything;
                getQualitySettingManager()?.adjustShadowSetting(true);
            }
        }

        protected override void Update()
        {
            if (manageMode)
                return;
            // A handled key ends the frame's input, so a key and a touch do not both move the
            // camera.
            if (handleKeys())
                return;
            if (Input.touchCount == 2)
            {
                pinch(Input.GetTouch(0), Input.GetTouch(1));
            }
            else if (Input.touchCount == 1)
            {
                drag(Input.GetTouch(0));
            }
            else if (Input.touchCount == 0 && Input.mouseScrollDelta.Y != 0)
            {
                var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
                // Scrolling up gives a positive delta and so a smaller size, which zooms in: one
                // notch takes 16 to 14.5.
                if (!TouchFilterUtil.checkTouchPositionIsUI(rayCastUILayerMask, mouse))
                    zoomTo(mainCamera.orthographicSize - Input.mouseScrollDelta.Y * WHEEL_ZOOM_STEP);
            }
        }

        /// <summary>
        /// One cell per press, as world steps: map north is +Z and east is +X.
        /// </summary>
        static readonly (KeyCode key, Vector3 step)[] panKeys =
        {
            (KeyCode.UpArrow, new Vector3(0, 0, MapCellManager.scale)), (KeyCode.W, new Vector3(0, 0, MapCellManager.scale)),
            (KeyCode.DownArrow, new Vector3(0, 0, -MapCellManager.scale)), (KeyCode.S, new Vector3(0, 0, -MapCellManager.scale)),
            (KeyCode.RightArrow, new Vector3(MapCellManager.scale, 0, 0)), (KeyCode.D, new Vector3(MapCellManager.scale, 0, 0)),
            (KeyCode.LeftArrow, new Vector3(-MapCellManager.scale, 0, 0)), (KeyCode.A, new Vector3(-MapCellManager.scale, 0, 0)),
        };

        /// <summary>Arrow keys or WASD pan by a cell, + and - zoom, Home returns to the capital (not while typing).</summary>
        bool handleKeys()
        {
            // Keys count on the frame they go down, so holding one does not repeat. With an input
            // field focused, letters such as W and A belong to the text.
            if (!Input.anyKeyDown || EventSystem.current?.focusedInputField != null)
                return false;
            foreach (var (key, step) in panKeys)
            {
                if (!Input.GetKeyDown(key))
                    continue;
                // The step is made first and then judged by whether land is under the new centre.
                // If there is none, the camera goes back and cells around the selection are
                // requested, so a later press may succeed.
                Vector3 before = transform.position;
                transform.Translate(step, Space.World);
                if (!rayCastAndHighlightCells(false))
                {
                    transform.position = before;
                    fetchTargettedCells();
                }
                else
                    tryToFetchFurther();
                return true;
            }
            if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus))
            {
                zoomTo(mainCamera.orthographicSize - WHEEL_ZOOM_STEP);
                return true;
            }
            if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus))
            {
                zoomTo(mainCamera.orthographicSize + WHEEL_ZOOM_STEP);
                return true;
            }
            if (Input.GetKeyDown(KeyCode.Home))
            {
                moveCameraToHome();
                return true;
            }
            return false;
        }

        void pinch(Touch t0, Touch t1)
        {
            if (TouchFilterUtil.checkTouchPositionIsUI(rayCastUILayerMask, t0.position, t1.position))
                return;
            // Finger distance a frame ago, from each position less its movement since. Going from
            // 200 to 250 pixels apart changes the size by (200 - 250) * 0.1 = -5, so spreading the
            // fingers zooms in.
            float previous = ((t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition)).Length();
            float current = (t0.position - t1.position).Length();
            zoomTo(mainCamera.orthographicSize + (previous - current) * orthoZoomSpeed);
        }

        void zoomTo(float size)
        {
            // Keeps the size between 5 and 30: 29.5 plus a wheel step of 1.5 stops at 30.
            size = System.Math.Clamp(size, minOrthoSize, maxOrthoSize);
            updateCameraZoom(size);
            var gameData = GameDataManager.getGameData();
            if (gameData != null)
                gameData.cameraZoom = size;
            // Zooming out can bring bare edges into view, so the surroundings are checked after a
            // zoom as well.
            tryToFetchFurther();
        }

        // A drag belongs to the map only when it began on the map: one that began on a panel never pans,
        // even once the finger leaves the panel.
        bool dragging;

        void drag(Touch touch)
        {
            // Handled before the UI test, so that lifting the finger over a panel still ends the
            // drag.
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                dragging = false;
                return;
            }
            // A drag that passes over a panel pauses but keeps its flag, so it goes on once the
            // finger is back on the map.
            if (TouchFilterUtil.checkTouchPositionIsUI(rayCastUILayerMask, touch.position))
                return;
            if (touch.phase == TouchPhase.Began)
            {
                if (rayCast(touch.position, rayCastTouchDetectionLayerMask, out RaycastHit hit))
                {
                    dragging = true;
                    lastTouchWorldLocation = hit.point;
                    tryToFetchFurther();
                }
            }
            else if (touch.phase == TouchPhase.Moved && dragging)
            {
                Vector3 before = transform.position;
                if (!rayCast(touch.position, rayCastTouchDetectionLayerMask, out RaycastHit hit))
                    return;
                // Moves the camera by the gap between the held point and the one now under the
                // finger. Holding x = 10 while the finger shows x = 8 shifts the camera by +2,
                // which brings 10 back under the finger.
                transform.Translate(lastTouchWorldLocation - hit.point, Space.World);
                if (!rayCastAndHighlightCells(false))
                {
                    // No land under the centre: undo, and load more when the finger shows none either.
                    transform.position = before;
                    if (!rayCast(touch.position, rayCastAllLandTilesLayerMask, out _))
                        fetchTargettedCells();
                    return;
                }
                // Measured again because hit.point was taken before the camera moved; keeping that
                // one would make the next step undo this pan.
                if (rayCast(touch.position, rayCastTouchDetectionLayerMask, out RaycastHit again))
                    lastTouchWorldLocation = again.point;
                tryToFetchFurther();
            }
        }

        bool rayCast(Vector2 screenPoint, int mask, out RaycastHit hit) =>
            Physics.Raycast(mainCamera.ScreenPointToRay(screenPoint), out hit, RAY_LENGTH, mask);

        Vector2 screenCentre => new Vector2(mainCamera.pixelWidth / 2, mainCamera.pixelHeight / 2);

        /// <summary>
        /// Returns whether land lies under the screen centre, also when nothing gets selected.
        /// Callers use the result to decide whether a pan may stand.
        /// </summary>
        public bool rayCastAndHighlightCells(bool force)
        {
            if (!rayCast(screenCentre, rayCastLandTileLayerMask, out RaycastHit hit))
                return false;
            MapCellManager cell = hit.transform.gameObject.GetComponentInParent<MapCellManager>();
            // A land screen's copies are not map cells: the selection waits until the screen closes.
            if (cell != null && !manageMode)
                getGridSelectionManager()?.selectGrid(cell, force);
            return true;
        }

        /// <summary>
        /// Requests cells around the selected one; without a selection there is no position to ask
        /// for and nothing happens.
        /// </summary>
        public void fetchTargettedCells()
        {
            MapCellManager target = getGridSelectionManager()?.targetedCellMgr;
            if (target != null)
                getMapManager()?.loadOtherCell(target.cell.position, true);
        }

        public void refreshHighlightCells(bool force, bool fetchCells)
        {
            rayCastAndHighlightCells(force);
            if (fetchCells)
                fetchTargettedCells();
        }

        /// <summary>Eight probes around the screen; the first that shows no land loads cells 5 further that way.</summary>
        public void tryToFetchFurther()
        {
            MapCellManager target = getGridSelectionManager()?.targetedCellMgr;
            if (target == null)
                return;
            // Probes sit on the quarter lines: on an 800 x 400 screen the top one is at (400,
            // 300). With the selection at (20, 20), no land there loads around (20, 25).
            int w = mainCamera.pixelWidth, h = mainCamera.pixelHeight, w4 = w / 4, h4 = h / 4;
            Vector2 c = target.cell.position;
            var probes = new (Vector2 screen, Vector2 centre)[]
            {
                (new Vector2(w / 2, h - h4), c + new Vector2(0, 5)),
                (new Vector2(w - w4, h / 2), c + new Vector2(5, 0)),
                (new Vector2(w4, h / 2), c + new Vector2(-5, 0)),
                (new Vector2(w / 2, h4), c + new Vector2(0, -5)),
                (new Vector2(w4, h - h4), c + new Vector2(-5, 5)),
                (new Vector2(w - w4, h - h4), c + new Vector2(5, 5)),
                (new Vector2(w4, h4), c + new Vector2(-5, -5)),
                (new Vector2(w - w4, h4), c + new Vector2(5, -5)),
            };
            foreach (var (screen, centre) in probes)
            {
                if (!rayCast(screen, rayCastAllLandTilesLayerMask, out _))
                {
                    getMapManager()?.loadOtherCell(centre, false);
                    // One request per call. Sides are probed before corners, and gaps further down
                    // the list are left to later calls.
                    return;
                }
            }
        }

        /// <summary>The camera size that shows an area of gridSize cells.</summary>
        public static float defaultZoomFor(int gridSize, float aspect)
        {
            // Narrow screens, below half as wide as high, see less sideways and get 3 more for
            // sizes 4 to 6: a 5-cell area needs 18 instead of 15. The other sizes ignore this.
            float b = aspect < 0.5f ? 3f : 0f;
            return gridSize switch
            {
                4 => b + 13,
                5 => b + 15,
                6 => b + 19,
                16 or 19 or 21 or 25 or 30 => gridSize,
                _ => 8,
            };
        }

        /// <summary>
        /// Works out a shift, since the camera does not sit above the point it looks at. With the
        /// selected cell at x = 20 and the screen centre on x = 23, the offset is 3; a target at x
        /// = 50 then needs 50 - 20 - 3 = 27, and 23 + 27 = 50. Height stays unchanged. gridSize
        /// matters only when defaultZoom is set.
        /// </summary>
        public void moveCameraToCell(MapCellManager targetCell, bool defaultZoom, bool animate, int gridSize)
        {
            MapCellManager c = getGridSelectionManager()?.targetedCellMgr;
            Vector3 offset = Vector3.Zero;
            Vector3 from = c != null ? c.transform.position : Vector3.Zero;
            if (c != null && rayCast(screenCentre, rayCastLandTileLayerMask, out RaycastHit hit))
                offset = new Vector3(hit.point.X - from.X, 0, hit.point.Z - from.Z);
            else if (c == null && rayCastGround(screenCentre, out Vector3 ground))
                offset = new Vector3(ground.X, 0, ground.Z); // nothing selected yet: measure from the world origin
            Vector3 to = targetCell.transform.position;
            Vector3 target = transform.position + new Vector3(to.X - from.X - offset.X, 0, to.Z - from.Z - offset.Z);
            float size = defaultZoom ? defaultZoomFor(gridSize, mainCamera.aspect) : mainCamera.orthographicSize;
            if (!animate)
            {
                transform.position = target;
                updateCameraZoom(size);
                rayCastAndHighlightCells(true);
                fetchTargettedCells();
                return;
            }
            StartCoroutine(moveCameraRoutine(target, size));
        }

        // Where the centre ray meets the ground plane (height 0).
        bool rayCastGround(Vector2 screen, out Vector3 point)
        {
            Ray ray = mainCamera.ScreenPointToRay(screen);
            point = Vector3.Zero;
            // A ray almost parallel to the ground would divide by nearly zero below.
            if (System.Math.Abs(ray.direction.Y) < 1e-5f)
                return false;
            // Distance along the ray to height 0: from height 50 with a downward slope of 0.5 it
            // is 100. Zero or less means the ground is not ahead of the ray, and the result is
            // false.
            float t = -ray.origin.Y / ray.direction.Y;
            point = ray.origin + ray.direction * t;
            return t > 0;
        }

        IEnumerator moveCameraRoutine(Vector3 target, float size)
        {
            Vector3 start = transform.position;
            float startSize = mainCamera.orthographicSize;
            float t = 0;
            while (t < 1f)
            {
                // Eases in and out over about a second: t = 0.25 gives about 0.16, t = 0.5 gives
                // 0.5. Position and size share the factor and so arrive together.
                float s = t * t * (3f - 2f * t);
                transform.position = Vector3.Lerp(start, target, s);
                updateCameraZoom(startSize + (size - startSize) * s);
                t += Time.deltaTime;
                yield return null;
            }
            // The loop ends once t reaches 1 without drawing that step, so the exact end values
            // are set here. Selection and loading wait until now, which spares requests for land
            // merely passed on the way.
            transform.position = target;
            updateCameraZoom(size);
            rayCastAndHighlightCells(true);
            fetchTargettedCells();
        }

        public void moveCameraToHome()
        {
            var gameData = GameDataManager.getGameData();
            // Looks one cell in from the stored start location on both axes. If that cell is not
            // loaded the camera stays put; otherwise it moves there at the current zoom.
            MapCellManager home = getMapManager()?.getMapCellManager(new Vector2(gameData.startLocX + 1, gameData.startLocY + 1));
            if (home == null)
                return;
            moveCameraToCell(home, false, true, gameData.gridSize);
            AnalyticsManager.genericButtonAction("home");
        }

        /// <summary>
        /// The parameter hides the property of the same name, so the assignment needs "this". While
        /// set, Update ignores input and centre raycasts select nothing.
        /// </summary>
        public void toggleManageMode(bool manageMode)
        {
            manageGreyBackground?.SetActive(manageMode);
            this.manageMode = manageMode;
        }
    }
}
