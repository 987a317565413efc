using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Replay
{
    /// <summary>
    /// A small plot of both sides' scores over the moves, painted once into a texture shown by one image (the plot
    /// costs a frame one quad); the winner's line is drawn thicker, and a thin bar marks the move shown.
    /// </summary>
    public class ScorePlot : Component
    {
        public static readonly Color attackerColour = new Color(0.95f, 0.45f, 0.35f, 1f);
        public static readonly Color defenderColour = new Color(0.4f, 0.75f, 1f, 1f);

        public Image image;
        public RectTransform cursor;
        /// <summary>The plot's size in reference pixels, as it was built; the texture has one pixel per reference pixel.</summary>
        public Vector2 plotSize = new Vector2(400, 60);
        public Texture2D texture;
        int total = 1;

        /// <summary>Draws both series (index = moves made); <paramref name="winner"/> is 0 for the attacker, 1 for the defender, -1 for none yet.</summary>
        public void setup(long[] attacker, long[] defender, int winner)
        {
            total = Math.Max(Math.Max(attacker.Length, defender.Length) - 1, 1);
            long top = Math.Max(1, Math.Max(attacker.Length > 0 ? attacker.Max() : 0, defender.Length > 0 ? defender.Max() : 0));
            texture ??= new Texture2D(Math.Max(1, (int)plotSize.X), Math.Max(1, (int)plotSize.Y), "ScorePlot");
            texture.Fill(Color.clear);
            // The winner's thick line first, so that the other stays visible where they meet.
            if (winner == 0)
            {
                line(attacker, top, attackerColour, 2);
                line(defender, top, defenderColour, 1);
            }
            else
            {
                line(defender, top, defenderColour, winner == 1 ? 2 : 1);
                line(attacker, top, attackerColour, 1);
            }
            texture.Apply();
            if (image != null) image.sprite = Sprite.Create(texture);
            setPosition(0);
        }

        /// <summary>One series as a connected line, column by column; it ends where its chain ends.</summary>
        void line(long[] series, long top, Color colour, int thickness)
        {
            if (series.Length == 0) return;
            int width = texture.width, height = texture.height;
            int last = (int)((long)(series.Length - 1) * (width - 1) / total);
            int previous = -1;
            for (int x = 0; x <= last && x < width; x++)
            {
                int move = (int)((long)x * total / Math.Max(1, width - 1));
                long value = series[Math.Min(move, series.Length - 1)];
                int y = (int)(value * (height - 1 - 2 * thickness) / top) + thickness;
                int from = previous < 0 ? y : Math.Min(previous, y), to = previous < 0 ? y : Math.Max(previous, y);
                for (int j = from - thickness; j <= to + thickness; j++)
                    for (int i = x - thickness / 2; i <= x + thickness / 2; i++)
                        Content.PixelPaint.dot(texture, i, j, colour);
                previous = y;
            }
        }

        /// <summary>Moves the cursor to the move shown.</summary>
        public void setPosition(int move)
        {
            if (cursor == null) return;
            cursor.anchoredPosition = new Vector2(plotSize.X * Math.Clamp(move, 0, total) / total, cursor.anchoredPosition.Y);
        }
    }
}
