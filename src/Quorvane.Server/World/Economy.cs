using Quorvane.Server.World.Rules;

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
    public static async Task<int> CostMultiplierAsync(WorldContext w) =>
        Prices.CostMultiplier((await w.Cells.TotalsOfUserAsync(w.UserId)).Sum());
}
