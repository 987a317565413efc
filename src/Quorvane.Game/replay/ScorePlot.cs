using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Replay
{
    /// <summary>
    /// A small plot of both sides' scores over the moves, drawn as dots in the plot's rectangle; the winner's line
    /// is drawn thicker, and a thin bar marks the move shown.
    /// </summary>
    public class ScorePlot : Component
    {
        public const int SAMPLES = 96;
        public static readonly Color attackerColour = new Color(0.95f, 0.45f, 0.35f, 1f);
        public static readonly Color defenderColour = new Color(0.4f, 0.75f, 1f, 1f);

        public RectTransform area;
        /// <summary>The area's size in reference pixels, as it was built.</summary>
        public Vector2 plotSize = new Vector2(400, 60);
        public RectTransform cursor;
        public readonly List<Image> attackerDots = new List<Image>();
        public readonly List<Image> defenderDots = new List<Image>();
        int total;

        /// <summary>Draws both series (index = moves made); <paramref name="winner"/> is 0 for the attacker, 1 for the defender, -1 for none yet.</summary>
        public void setup(long[] attacker, long[] defender, int winner)
        {
            total = Math.Max(Math.Max(attacker.Length, defender.Length) - 1, 1);
            long top = Math.Max(1, Math.Max(attacker.Length > 0 ? attacker.Max() : 0, defender.Length > 0 ? defender.Max() : 0));
            draw(attackerDots, "Attacker", attacker, top, attackerColour, winner == 0);
            draw(defenderDots, "Defender", defender, top, defenderColour, winner == 1);
            setPosition(0);
        }

        void draw(List<Image> dots, string name, long[] series, long top, Color colour, bool winner)
        {
            foreach (var d in dots) GameObject.Destroy(d.gameObject);
            dots.Clear();
            if (area == null || series.Length == 0) return;
            var size = plotSize;
            float dot = winner ? 6f : 3f;
            int samples = Math.Min(SAMPLES, total + 1);
            for (int i = 0; i < samples; i++)
            {
                int move = samples == 1 ? 0 : (int)Math.Round((double)i * total / (samples - 1));
                long value = series[Math.Min(move, series.Length - 1)];
                // A side's line ends where its chain ends.
                if (move > series.Length - 1 && i > 0) break;
                var obj = new GameObject(name + "Dot" + i) { Layer = gameObject.Layer };
                obj.Transform.SetParent(area.transform, false);
                var rect = obj.AddComponent<RectTransform>();
                rect.anchorMin = rect.anchorMax = Vector2.Zero;
                rect.sizeDelta = new Vector2(dot, dot);
                rect.anchoredPosition = new Vector2(size.X * move / total, size.Y * value / top);
                var image = obj.AddComponent<Image>();
                image.color = colour;
                image.raycastTarget = false;
                dots.Add(image);
            }
        }

        /// <summary>Moves the cursor to the move shown.</summary>
        public void setPosition(int move)
        {
            if (cursor == null || area == null) return;
            cursor.anchoredPosition = new Vector2(plotSize.X * Math.Clamp(move, 0, total) / total, cursor.anchoredPosition.Y);
        }
    }
}
