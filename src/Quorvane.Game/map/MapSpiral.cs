using System.Collections.Generic;
using System.Numerics;

namespace Quorvane.Map
{
    /// <summary>The square spiral the map fills in, and what it lays where relative to the known extent.</summary>
    public static class MapSpiral
    {
        public const int MAX_SIDE = 50;

        public enum Fill { Nothing, Cell, Blank }

        /// <summary>Offsets from the centre: (0,0), (1,0), (1,1), (0,1), (-1,1), (-1,0), (-1,-1), (0,-1), (1,-1), (2,-1), ...</summary>
        public static IEnumerable<Vector2> offsets(int steps)
        {
            int x = 0, y = 0, dx = 0, dy = -1;
            for (int i = 0; i < steps; i++)
            {
                yield return new Vector2(x, y);
                if (x == y || (x < 0 && x == -y) || (x > 0 && x == 1 - y))
                {
                    int t = dx;
                    dx = -dy;
                    dy = t;
                }
                x += dx;
                y += dy;
            }
        }

        /// <summary>Positions walked for a fill around center: side = min(50, the widest span from center to the widened extent, doubled).</summary>
        public static int steps(Vector2 center, float minX, float maxX, float minY, float maxY)
        {
            float w = 2 * System.Math.Max(center.X - minX, maxX - center.X);
            float h = 2 * System.Math.Max(center.Y - minY, maxY - center.Y);
            int side = (int)System.Math.Min(MAX_SIDE, System.Math.Max(w, h));
            return side <= 0 ? 0 : side * side;
        }

        /// <summary>A cell inside the (already widened) extent, a blank tile up to edgeLimit beyond it, nothing further out.</summary>
        public static Fill classify(Vector2 p, float minX, float maxX, float minY, float maxY, float edgeLimit)
        {
            if (p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY)
                return Fill.Cell;
            if (p.X >= minX - edgeLimit && p.X <= maxX + edgeLimit && p.Y >= minY - edgeLimit && p.Y <= maxY + edgeLimit)
                return Fill.Blank;
            return Fill.Nothing;
        }
    }
}
