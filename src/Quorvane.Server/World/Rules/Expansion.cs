namespace Quorvane.Server.World.Rules;

/// <summary>
/// Which free cells of an area an expansion claims and which city gets them, as the client's selection
/// computes it: every free area cell reachable, through free area cells, from a free cell beside the
/// user's land. The land joins the map's selected city when any of it touches that city; otherwise the
/// city it touches first (area order x then y, sides north, east, south, west). Only an expansion that
/// joins the selected city can have the warzone discount: the client prices the others without it.
/// </summary>
public static class Expansion
{
    /// <summary>Owner and city of a stored cell; null for free land.</summary>
    public delegate (string UserId, string CityId)? CellAt(int x, int y);

    public sealed record Plan(List<(int X, int Y)> Cells, string CityId, bool JoinsSelected);

    static readonly (int Dx, int Dy)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public static Plan Find(CellAt cellAt, int sx, int sy, int n, string userId, string selectedCityId)
    {
        var cells = new List<(int X, int Y)>();
        var listed = new HashSet<(int, int)>();
        bool joins = false;
        string first = null;
        bool Inside(int x, int y) => x >= sx && y >= sy && x < sx + n && y < sy + n;
        bool Free(int x, int y) => cellAt(x, y) is null;

        for (int x = sx; x < sx + n; x++)
            for (int y = sy; y < sy + n; y++)
            {
                if (!Free(x, y) || !Sides.Any(s => cellAt(x + s.Dx, y + s.Dy)?.UserId == userId)) continue;
                string city = Fill(x, y);
                if (!string.IsNullOrEmpty(selectedCityId) && city == selectedCityId) joins = true;
                else if (first is null && !string.IsNullOrEmpty(city)) first = city;
            }
        if (string.IsNullOrEmpty(selectedCityId)) return new Plan(cells, first, first is not null);
        return new Plan(cells, joins ? selectedCityId : first, joins);

        // The city of the user's land that the free region around (x, y) touches, the selected one first.
        string Fill(int x, int y)
        {
            if (listed.Add((x, y))) cells.Add((x, y));
            var results = new string[4];
            for (int i = 0; i < 4; i++)
            {
                int nx = x + Sides[i].Dx, ny = y + Sides[i].Dy;
                var c = cellAt(nx, ny);
                if (c is null && Inside(nx, ny) && !listed.Contains((nx, ny))) results[i] = Fill(nx, ny);
                else results[i] = c is { } owned && owned.UserId == userId ? owned.CityId ?? "" : "";
            }
            if (!string.IsNullOrEmpty(selectedCityId) && results.Contains(selectedCityId)) return selectedCityId;
            return results.FirstOrDefault(r => !string.IsNullOrEmpty(r)) ?? "";
        }
    }
}
