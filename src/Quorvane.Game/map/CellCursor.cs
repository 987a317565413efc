using System.Collections.Generic;
using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Map
{
    /// <summary>
    /// The keyboard's finger on the attack, defence and manage screens: arrow keys or WASD move a frame over the
    /// screen's cells, Enter or Space choose the framed cell as a tap does. Moving it takes Enter and Space back
    /// from a focused control. Lives on the map camera; the frame hides on frames no screen asks for it.
    /// </summary>
    public class CellCursor : Component
    {
        static readonly (KeyCode key, Vector2 step)[] moves =
        {
            (KeyCode.UpArrow, new Vector2(0, 1)), (KeyCode.W, new Vector2(0, 1)),
            (KeyCode.DownArrow, new Vector2(0, -1)), (KeyCode.S, new Vector2(0, -1)),
            (KeyCode.RightArrow, new Vector2(1, 0)), (KeyCode.D, new Vector2(1, 0)),
            (KeyCode.LeftArrow, new Vector2(-1, 0)), (KeyCode.A, new Vector2(-1, 0)),
        };

        public MapCellManager current;
        GameObject frame;
        int askedFrame = -1;

        public static CellCursor of(GameObject owner) =>
            owner == null ? null : owner.GetComponent<CellCursor>() ?? owner.AddComponent<CellCursor>();

        /// <summary>The cell chosen by the keyboard this frame among the screen's cells, or null.</summary>
        public MapCellManager choose(List<MapCellManager> cells)
        {
            askedFrame = Time.frameCount;
            if (current != null && (current.IsDestroyed || !cells.Contains(current)))
                current = null;
            if (EventSystem.current?.focusedInputField != null)
                return null;
            foreach (var (key, step) in moves)
            {
                if (!Input.GetKeyDown(key))
                    continue;
                current = current == null ? nearestToMiddle(cells) : at(cells, current.cell.position + step) ?? current;
                EventSystem.current?.ClearKeyboardFocus();
                break;
            }
            showFrame();
            bool press = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space);
            return press ? current : null;
        }

        protected override void LateUpdate()
        {
            if (askedFrame != Time.frameCount)
                current = null;
            showFrame();
        }

        void showFrame()
        {
            if (current == null)
            {
                frame?.SetActive(false);
                return;
            }
            frame ??= MapSceneModels.cellCursor().instantiate();
            setLayer(frame, current.gameObject.Layer);
            frame.Transform.position = current.transform.position;
            frame.SetActive(true);
        }

        static void setLayer(GameObject o, int layer)
        {
            o.Layer = layer;
            foreach (var child in o.Transform.Children)
                setLayer(child.gameObject, layer);
        }

        static MapCellManager at(List<MapCellManager> cells, Vector2 position)
        {
            foreach (var m in cells)
                if (m != null && !m.IsDestroyed && m.cell.position == position)
                    return m;
            return null;
        }

        static MapCellManager nearestToMiddle(List<MapCellManager> cells)
        {
            Vector2 middle = Vector2.Zero;
            int n = 0;
            foreach (var m in cells)
                if (m != null && !m.IsDestroyed) { middle += m.cell.position; n++; }
            if (n == 0) return null;
            middle /= n;
            MapCellManager best = null;
            foreach (var m in cells)
                if (m != null && !m.IsDestroyed && (best == null || Vector2.DistanceSquared(m.cell.position, middle) < Vector2.DistanceSquared(best.cell.position, middle)))
                    best = m;
            return best;
        }

        protected override void OnDestroy()
        {
            if (frame != null) GameObject.Destroy(frame);
        }
    }
}
