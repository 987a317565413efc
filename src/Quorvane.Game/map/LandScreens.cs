using System;
using System.Collections;
using System.Collections.Generic;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using static Quorvane.Lambda.InitGameClient;
using Physics = Quorvane.Engine.Rendering.Physics;

namespace Quorvane.Map
{
    /// <summary>
    /// What the land action controls and the attack, defence and manage screens do alike: the warning line, the
    /// tap on a working copy, putting the real cells back, and starting the game the backend prepared.
    /// </summary>
    public static class LandScreens
    {
        /// <summary>Shows the warning line and returns the time it is due to hide; the line's fitter makes it tall enough for the message.</summary>
        public static float showWarning(GameObject panel, Text text, string message, float seconds)
        {
            if (text != null)
                text.text = message;
            panel?.SetActive(true);
            panel?.GetComponent<TextHeightFitter>()?.Fit();
            return Time.time + seconds;
        }

        /// <summary>
        /// A refusal for want of gold, followed by where gold comes from: the backend grants it with the tax every
        /// 24 hours, for tutorial goals and for the levels a finished board adds to the land.
        /// </summary>
        public static string withGoldSources(string refusal)
        {
            GameData data = GameDataManager.getGameData();
            string next = "";
            if (data != null && data.gameDataRefreshTime > 0)
            {
                long elapsed = (Time.UtcNow.Ticks - data.gameDataRefreshTime) / 10_000_000;
                long due = data.nextTaxCollectionInSeconds - elapsed;
                if (due > 0)
                    next = " (next in " + Quorvane.Utils.TimeUtils.formatTime(due) + ")";
            }
            return refusal + "\n" + GOLD_SOURCES_START + next + GOLD_SOURCES_END;
        }

        public const string GOLD_SOURCES_START = "Gold comes with the tax every 24 hours";
        public const string GOLD_SOURCES_END = ", with tutorial goals and with the levels each finished board adds.";

        /// <summary>Hides the warning line once its time-out has passed; a newer message moves the time-out.</summary>
        public static IEnumerator hideWarningWhenDue(GameObject panel, Func<float> due, float checkSeconds)
        {
            do
                yield return new WaitForSeconds(checkSeconds);
            while (Time.time < due());
            panel?.SetActive(false);
        }

        /// <summary>
        /// The working copy under a single finished touch that is not on the interface, or the one the keyboard's
        /// cell cursor chose; or null.
        /// </summary>
        public static MapCellManager tappedCopy(Camera camera, int uiLayerMask, int landLayerMask, List<MapCellManager> copies)
        {
            MapCellManager keyed = camera != null ? CellCursor.of(camera.gameObject).choose(copies) : null;
            if (keyed != null)
                return keyed;
            if (Input.touchCount != 1)
                return null;
            Touch touch = Input.GetTouch(0);
            if (touch.phase != TouchPhase.Ended || TouchFilterUtil.checkTouchPositionIsUI(uiLayerMask, touch.position))
                return null;
            if (EventSystem.current?.PressBeganOverUI(touch.fingerId, uiLayerMask) == true)
                return null; // it began on a panel: not a tap on the land

            if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(touch.position), out RaycastHit hit, float.PositiveInfinity, landLayerMask))
                return null;
            MapCellManager m = hit.transform.gameObject.GetComponentInParent<MapCellManager>();
            return m != null && copies.Contains(m) ? m : null;
        }

        public static void destroyCopies(List<MapCellManager> copies)
        {
            foreach (MapCellManager m in copies)
            {
                if (m == null || m.IsDestroyed)
                    continue;
                m.gameObject.SetActive(false);
                GameObject.Destroy(m.gameObject);
            }
            copies.Clear();
        }

        /// <summary>Shows again the real cells the working copy stood in for.</summary>
        public static void showOriginals(List<MapCellManager> originals)
        {
            foreach (MapCellManager m in originals)
            {
                if (m != null && !m.IsDestroyed)
                    m.gameObject.SetActive(true);
            }
        }

        /// <summary>Hands the map back from a land screen: the camera as it stood, the map's interface and highlights.</summary>
        public static void closeScreen(MapCameraController camera, LandScreenView view, Canvas screen, Canvas mainGameCanvas)
        {
            camera?.resetZoomToPrevousSetting();
            view?.restore(camera);
            if (screen != null)
                screen.enabled = false;
            camera?.toggleManageMode(false);
            if (mainGameCanvas != null)
                mainGameCanvas.enabled = true;
            camera?.rayCastAndHighlightCells(true);
        }

        /// <summary>Takes in the prepared game and loads its board.</summary>
        public static void enterGame(InitGameResponse response)
        {
            GameDataManager.updateGameData(response);
            GameController.loadGameScene();
        }

        public static void logException(Exception e)
        {
            Debug.LogError("[ZRK] Exception: " + e.Message);
            Debug.LogError("Dump:" + e.StackTrace);
        }
    }
}
