using Quorvane.Server.Storage;
using Quorvane.Server.World.Data;

namespace Quorvane.Server.World.Cities;

/// <summary>
/// Finds land for a new city: capitals and sanctuaries take the next free plot of a spiral with room to grow all around;
/// warzone cities settle a short gap away from other players' warzone cities, so that they can meet.
/// </summary>
public static class CityPlacement
{
    /// <summary>
    /// Distance between the corners of neighbouring plots: close enough that a capital lies wholly inside the
    /// map range of the capitals around it, with a few free cells between them to expand into.
    /// </summary>
    public const int PlotSpacing = 11;
    /// <summary>Free ring kept around a new capital or sanctuary.</summary>
    public const int HomeMargin = 4;
    /// <summary>Gap between a new warzone city and the warzone land it settles next to.</summary>
    public const int WarzoneGap = 2;
    const int MaxTries = 10_000;

    public static async Task<(int X, int Y)> HomeAsync(UnitOfWork work, string worldId, int size)
    {
        var cells = new CellRepository(work, worldId);
        long next = await LockPlotsAsync(work, worldId);
        for (long i = next; i < next + MaxTries; i++)
        {
            var (px, py) = Spiral(i);
            int x = px * PlotSpacing, y = py * PlotSpacing;
            if (await cells.AnyInBoxAsync(x - HomeMargin, y - HomeMargin, x + size - 1 + HomeMargin, y + size - 1 + HomeMargin)) continue;
            await work.ExecuteAsync(
                "INSERT INTO world_plots (world_id, next_plot) VALUES (@w, @n) ON CONFLICT (world_id) DO UPDATE SET next_plot = @n",
                ("@w", worldId), ("@n", i + 1));
            return (x, y);
        }
        throw new Functions.FunctionException(WorldErrors.NoRoomForCity);
    }

    public static async Task<(int X, int Y)> WarzoneAsync(UnitOfWork work, string worldId, string userId, int size)
    {
        await LockPlotsAsync(work, worldId);
        var cells = new CellRepository(work, worldId);
        var cities = new CityRepository(work);
        int step = size + WarzoneGap;
        foreach (var city in await cities.RecentWarzonesAsync(userId, 20))
        {
            var own = await cells.OfCityAsync(city.CityId);
            if (own.Count == 0) continue;
            int x0 = own.Min(c => c.X), x1 = own.Max(c => c.X), y0 = own.Min(c => c.Y), y1 = own.Max(c => c.Y);
            var spots = new (int X, int Y)[]
            {
                (x1 + 1 + WarzoneGap, y0), (x0 - WarzoneGap - size, y0), (x0, y1 + 1 + WarzoneGap), (x0, y0 - WarzoneGap - size),
                (x1 + 1 + WarzoneGap, y0 + step), (x0 - WarzoneGap - size, y0 + step),
            };
            foreach (var (x, y) in spots)
                if (!await cells.AnyInBoxAsync(x - 1, y - 1, x + size, y + size)) return (x, y);
        }
        return await HomeAsync(work, worldId, size);
    }

    /// <summary>
    /// Serialises city placement in a world (two new cities never pick the same land) and returns the next plot to try.
    /// </summary>
    static async Task<long> LockPlotsAsync(UnitOfWork work, string worldId)
    {
        await work.ExecuteAsync("INSERT INTO world_plots (world_id, next_plot) VALUES (@w, 0) ON CONFLICT DO NOTHING", ("@w", worldId));
        return await work.ScalarAsync<long>("SELECT next_plot FROM world_plots WHERE world_id = @w" + work.Dialect.ForUpdate, ("@w", worldId));
    }

    /// <summary>The i-th point of a square spiral around the origin, ring by ring: (0,0), (1,0), (1,1), (0,1), (-1,1) ...</summary>
    public static (int X, int Y) Spiral(long i)
    {
        if (i <= 0) return (0, 0);
        long k = 1, start = 1;
        while (i >= start + 8 * k)
        {
            start += 8 * k;
            k++;
        }
        long j = i - start, side = j / (2 * k), off = j % (2 * k);
        return side switch
        {
            0 => ((int)k, (int)(-k + 1 + off)),
            1 => ((int)(k - 1 - off), (int)k),
            2 => ((int)-k, (int)(k - 1 - off)),
            _ => ((int)(-k + 1 + off), (int)-k),
        };
    }
}
