namespace Quorvane.Rules;

/// <summary>
/// Which free cells of an area an expansion claims, which city gets them and what they cost: every free area cell
/// reachable, through free area cells, from a free cell beside the user's land. The land joins the selected city when
/// any of it touches that city; otherwise the city it touches first (area order x then y, sides north, east, south,
/// west). Only an expansion that joins the selected city can have the warzone discount.
/// </summary>
public static class Expansion
{
    /// <summary>Owner ("" for free land) and city of the cell at a position; null where no cell is known (not loaded).</summary>
    public delegate (string Owner, string City)? CellAt(int x, int y);

    public sealed record Plan(List<(int X, int Y)> Cells, string CityId, bool JoinsSelected);

    /// <summary>North, east, south, west.</summary>
    public static readonly (int Dx, int Dy)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>The area with its low corner at (sx, sy) and side n.</summary>
    public static bool Inside(int x, int y, int sx, int sy, int n) => x >= sx && y >= sy && x < sx + n && y < sy + n;

    static bool IsFree((string Owner, string City)? c) => c is { } cell && string.IsNullOrEmpty(cell.Owner);

    /// <summary>A free cell with a side neighbour of the user's: where an expansion can start.</summary>
    public static bool IsCandidate(CellAt cellAt, int x, int y, string user) =>
        IsFree(cellAt(x, y)) && !string.IsNullOrEmpty(user) && Sides.Any(s => cellAt(x + s.Dx, y + s.Dy) is { } c && c.Owner == user);

    public static Plan Find(CellAt cellAt, int sx, int sy, int n, string user, string selectedCityId)
    {
        var cells = new List<(int X, int Y)>();
        bool joins = false;
        string first = null;
        for (int x = sx; x < sx + n; x++)
            for (int y = sy; y < sy + n; y++)
            {
                if (!IsCandidate(cellAt, x, y, user)) continue;
                string city = Fill(cellAt, sx, sy, n, x, y, cells, user, selectedCityId);
                if (!string.IsNullOrEmpty(selectedCityId) && city == selectedCityId) joins = true;
                else if (first is null && !string.IsNullOrEmpty(city)) first = city;
            }
        if (string.IsNullOrEmpty(selectedCityId)) return new Plan(cells, first, first is not null);
        return new Plan(cells, joins ? selectedCityId : first, joins);
    }

    /// <summary>
    /// Grows <paramref name="cells"/> by the free area cells reachable from (x, y); returns the city of the user's land
    /// that this region touches, the selected one first, or "".
    /// </summary>
    public static string Fill(CellAt cellAt, int sx, int sy, int n, int x, int y, List<(int X, int Y)> cells, string user, string selectedCityId)
    {
        if (!cells.Contains((x, y))) cells.Add((x, y));
        var results = new string[4];
        for (int i = 0; i < 4; i++)
        {
            int nx = x + Sides[i].Dx, ny = y + Sides[i].Dy;
            var c = cellAt(nx, ny);
            if (IsFree(c) && Inside(nx, ny, sx, sy, n) && !cells.Contains((nx, ny))) results[i] = Fill(cellAt, sx, sy, n, nx, ny, cells, user, selectedCityId);
            else results[i] = c is { } owned && !string.IsNullOrEmpty(user) && owned.Owner == user ? owned.City ?? "" : "";
        }
        if (!string.IsNullOrEmpty(selectedCityId) && results.Contains(selectedCityId)) return selectedCityId;
        return results.FirstOrDefault(r => !string.IsNullOrEmpty(r)) ?? "";
    }

    /// <summary>The plan's price; <paramref name="cityType"/> is the type of the plan's city (null when unknown).</summary>
    public static long Cost(int owned, Plan plan, string cityType) =>
        Prices.Expansion(owned, plan.Cells.Count, plan.JoinsSelected && cityType == CityTypes.Warzone);
}
