/*
 * Checks the resource test for rezoning and the running cost of an edit made of several steps. The
 * edit test replays a row's steps on its own list of buildings while a ManageTally prices them,
 * and ends either at the expected refusal or at the expected total.
 */
using System.Text.Json;
using Quorvane.Tests.Shared;

namespace Quorvane.Rules.Tests;

public class ManageRulesTests
{
    public static TheoryData<string> Resources() => RuleTable.Names("rules", "manage", "resources");
    public static TheoryData<string> Edits() => RuleTable.Names("rules", "manage", "edits");

    /// <summary>
    /// Zones are named in the table and turned into indexes here, because the rules work on
    /// indexes.
    /// </summary>
    static List<(int Zone, int Level)> Cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (Zones.Index(c[0].GetString()), c[1].GetInt32())).ToList();

    static long[] Values(JsonElement row) => row.GetProperty("resources").EnumerateArray().Select(v => v.GetInt64()).ToArray();

    /// <summary>
    /// A missing refusal and a JSON null both become null, which the tests read as allowed.
    /// </summary>
    static string Refusal(JsonElement row) =>
        row.TryGetProperty("refusal", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;

    [Theory]
    [MemberData(nameof(Resources))]
    public void A_rezoning_passes_the_resource_test_of_the_table(string row)
    {
        var r = RuleTable.Row("rules", "manage", "resources", row);
        Assert.Equal(Refusal(r), ManageRules.RezoneShortage(Values(r), Cells(r), Zones.Index(r.GetProperty("to").GetString())));
    }

    /// <summary>Each step is priced and tested when it is made; the edit costs the sum of its steps.</summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_costs_the_sum_of_its_steps_and_is_tested_step_by_step(string row)
    {
        var r = RuleTable.Row("rules", "manage", "edits", row);
        var buildings = Cells(r);
        var tally = new ManageTally(Values(r), r.GetProperty("factor").GetInt32());
        int step = 0;
        foreach (var s in r.GetProperty("steps").EnumerateArray())
        {
            var chosen = s[0].EnumerateArray().Select(i => i.GetInt32()).ToList();
            // Steps point at buildings by position in the row's cells. The selection is copied
            // before the step changes them, so the tally sees the zones and levels left by earlier
            // steps.
            var selection = chosen.Select(i => buildings[i]).ToList();
            string action = s[1].GetString();
            if (action == "delete")
            {
                tally.Delete(selection);
                // A deleted building keeps its place and zone and drops to level 0, so the
                // positions used by later steps stay valid.
                foreach (int i in chosen) buildings[i] = (buildings[i].Zone, 0);
            }
            else
            {
                int to = Zones.Index(action);
                string refusal = tally.Rezone(selection, to);
                if (refusal is not null)
                {
                    // Both the reason and the step, counted from 0, must match. The test ends
                    // here, so no total is compared for a refused edit.
                    Assert.Equal((Refusal(r), r.GetProperty("refusedStep").GetInt32()), (refusal, step));
                    return;
                }
                foreach (int i in chosen) buildings[i] = (to, buildings[i].Level);
            }
            step++;
        }
        // Getting this far means no step was refused, so a row that names a refusal must fail.
        Assert.Null(Refusal(r));
        Assert.Equal((r.GetProperty("gold").GetInt64(), r.GetProperty("gem").GetInt64()), tally.Total(0));
    }
}
