using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World;

/// <summary>Resources: per-zone totals from building levels, and the tax collected every 24 hours.</summary>
public static class Economy
{
    /// <summary>Pays the tax periods that have passed (at most a week's backlog) and moves the next collection on.</summary>
    public static async Task CollectTaxAsync(WorldContext w)
    {
        var p = w.Player;
        if (w.Now < p.NextTaxAt) return;
        long periods = 1 + (w.Now - p.NextTaxAt) / WorldEconomy.TaxPeriodSeconds;
        var totals = await w.Cells.TotalsOfUserAsync(w.UserId);
        p.Gold += WorldEconomy.Tax(totals[Zone.Residential]) * Math.Min(periods, WorldEconomy.TaxBacklog);
        p.NextTaxAt += periods * WorldEconomy.TaxPeriodSeconds;
        await w.Players.SaveAsync(p);
    }

    /// <summary>The price factor of the user's actions, from the user's total population.</summary>
    public static async Task<int> CostMultiplierAsync(WorldContext w) => CostMultiplier(await w.Cells.TotalsOfUserAsync(w.UserId));

    /// <summary>The price factor from the user's zone totals (citizens, farm, factory, military).</summary>
    public static int CostMultiplier(IReadOnlyList<long> totals) => Prices.CostMultiplier(totals.Sum());

    /// <summary>Gold for the undos and the deleted buildings of an uploaded chain.</summary>
    public static long PuzzleCharge(int multiplier, int undos, int deletedBuildings) =>
        Prices.Undo(multiplier) * undos + Prices.PuzzleDelete(deletedBuildings, multiplier);
}
