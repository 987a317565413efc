/*
 * Checks how challenges show on the map, from the cells they affect to the overlays that flash. A
 * test lays out land, adds challenges to the fixture's data and calls
 * processChallengeAffectedCells, which fills one map from challenge to cells and another from cell
 * to challenges. Only then does it show cells, whose HighlightCellManager overlays, master role
 * and flash rings are checked. Showing order matters, because the first challenged cell shown
 * leads its challenge.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Game.Tests.map;

public class ChallengeDisplayTests
{
    static List<LambdaMapCell> cells(params (float x, float y)[] at) =>
        at.Select(p => new LambdaMapCell { loc_x = p.x, loc_y = p.y }).ToList();

    /// <summary>
    /// The defaults describe a running challenge against the user: not completed, with 3600 left.
    /// It only enters the challenge in the data; the cells carry its id only if land was given the
    /// same one.
    /// </summary>
    static LambdaChallenge challenge(MapFixture f, string id, (float, float)[] challenged, string attacker = "bob", string defender = "me",
        (float, float)[] attackerCells = null, (float, float)[] defenderCells = null, long completed = 0, long remain = 3600)
    {
        var c = new LambdaChallenge
        {
            challengeID = id, attackerID = attacker, defenderID = defender, completedTimestamp = completed, challengeRemainTime = remain,
            challengedMapCells = cells(challenged),
            attackerMapCells = cells(attackerCells ?? []),
            defenderMapCells = cells(defenderCells ?? []),
        };
        f.data.challenges[id] = c;
        return c;
    }

    /// <summary>The user's land x, y in [0, 10], with the cells of listed challenges carrying their id.</summary>
    static void land(MapFixture f, Dictionary<(float, float), string> challenged)
    {
        // Both ends are included, which makes 121 records. A position without an entry is recorded
        // with a null challenge id.
        for (int x = 0; x <= 10; x++)
            for (int y = 0; y <= 10; y++)
                f.record(x, y, "me", "mine", challenge: challenged.GetValueOrDefault((x, y)));
    }

    static List<Vector2> affected(MapFixture f, string id)
    {
        // Recomputes the maps first; a challenge that added nothing has no key and comes back as
        // an empty list.
        f.mgr.processChallengeAffectedCells(f.data);
        return f.mgr.challengeAffectedPositionMap.GetValueOrDefault(id) ?? new List<Vector2>();
    }

    [Fact]
    public void one_challenged_cell_affects_the_users_land_any_four_by_four_square_around_it_could_hold()
    {
        using var f = new MapFixture();
        land(f, new() { [(5, 5)] = "c1" });
        challenge(f, "c1", [(5, 5)]);

        // A 4 x 4 square that holds (5, 5) starts between 2 and 5 on each axis and ends between 5
        // and 8, so together the squares reach from 2 to 8.
        var found = affected(f, "c1");
        Assert.Equal(48, found.Count); // 7 x 7 from 2 to 8, less the challenged cell itself
        Assert.Equal(new Vector2(2, 2), found[0]);
        Assert.Equal(new Vector2(2, 3), found[1]); // x outer, y inner
        Assert.DoesNotContain(new Vector2(5, 5), found);
        Assert.All(found, p => Assert.InRange(p.X, 2, 8));
        // The far corner checks the opposite lookup, from a cell to its challenges.
        Assert.Equal(new[] { "c1" }, f.mgr.challengeAffectedCellMap[new Vector2(8, 8)]);
    }

    [Fact]
    public void challenges_that_are_over_or_not_shown_add_nothing_and_shared_land_lists_every_challenge()
    {
        using var f = new MapFixture();
        var block = Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 4).Select(y => ((float)x, (float)y))).ToArray();
        var ids = block.ToDictionary(p => p, _ => "block");
        ids[(9, 9)] = "other";
        ids[(7, 7)] = "late";
        land(f, ids);
        challenge(f, "block", block);                       // the whole 4 x 4 is challenged: nothing around it qualifies
        challenge(f, "done", [(5, 5)], completed: 12345);
        challenge(f, "expired", [(5, 5)], remain: 0);
        challenge(f, "unseen", [(50, 50)]);                 // its land is not on this map
        challenge(f, "wrong", [(6, 6)]);                    // shown without the challenge's id
        challenge(f, "late", [(7, 7)]);
        // Of the attacker's four cells, (9, 9) drops out because it is itself challenged and (40,
        // 40) because the land ends at 10.
        challenge(f, "other", [(9, 9)], attacker: "me", defender: "bob", attackerCells: [(8, 9), (9, 8), (9, 9), (40, 40)]);

        f.mgr.processChallengeAffectedCells(f.data);

        Assert.Equal(new[] { "late", "other" }, f.mgr.challengeAffectedPositionMap.Keys.ToArray());
        // The attacker plays with the land it chose: shown, and not itself challenged.
        Assert.Equal(new[] { new Vector2(8, 9), new Vector2(9, 8) }, f.mgr.challengeAffectedPositionMap["other"]);
        // The squares around (7, 7) reach from 4 to 10 and so include (8, 9), which the attacker
        // of the other challenge also chose.
        Assert.Equal(new[] { "late", "other" }, f.mgr.challengeAffectedCellMap[new Vector2(8, 9)]);
    }

    /// <summary>
    /// Gives the red part of the emission as text, or none while the renderer has no material
    /// instance of its own, so a cell not yet lit differs from one lit at 0.00.
    /// </summary>
    static string emission(HighlightCellManager h) =>
        h.challengedArea.GetComponent<MeshRenderer>().HasInstance(0)
            ? h.challengedArea.GetComponent<MeshRenderer>().material.GetColor(Material.EmissionProperty).r.ToString("0.00")
            : "none";

    [Fact]
    public void the_first_shown_cell_of_a_challenge_leads_orange_waves_ring_by_ring_over_the_connected_land()
    {
        using var f = new MapFixture();
        land(f, new() { [(5, 5)] = "c1", [(5, 6)] = "c1" });
        challenge(f, "c1", [(5, 5), (5, 6)]);
        f.mgr.processChallengeAffectedCells(f.data);
        // Shown: the challenged pair, a ring cell next to it, one two steps out, and one cut off from them.
        var master = f.show(f.data.allMapCells[new Vector2(5, 5)]);
        var ring1 = f.show(f.data.allMapCells[new Vector2(6, 6)]);
        // Shown after the master, so it does not lead, yet it belongs to ring 0 because it is
        // challenged too.
        var partner = f.show(f.data.allMapCells[new Vector2(5, 6)]);
        var ring2 = f.show(f.data.allMapCells[new Vector2(7, 7)]);
        var cutOff = f.show(f.data.allMapCells[new Vector2(2, 8)]);
        var h = master.highlightCellMgr;

        Assert.True(h.isChallengeMaster);
        Assert.False(partner.highlightCellMgr.isChallengeMaster);
        Assert.Same(master, f.mgr.challengeMapCellMgrMap["c1"]);
        // Each further ring holds the shown cells that touch the ring before. (7, 7) meets (6, 6)
        // only at a corner, so diagonals count; (2, 8) touches none of the others and is in no
        // ring.
        Assert.Equal(new[] { h, partner.highlightCellMgr }, h.flashRings[0]);
        Assert.Equal(new[] { ring1.highlightCellMgr }, h.flashRings[1]);
        Assert.Equal(new[] { ring2.highlightCellMgr }, h.flashRings[2]);
        Assert.Equal(3, h.flashRings.Count);
        Assert.All(new[] { master, ring1, partner, ring2, cutOff }, m => Assert.True(m.highlightCellMgr.challengedArea.ActiveSelf));
        Assert.True(partner.highlightCellMgr.challengedAreaParticle.gameObject.ActiveSelf);
        Assert.False(ring1.highlightCellMgr.challengedAreaParticle.gameObject.ActiveSelf);

        // After the start delay (2 to 3 s) ring 0 lights up bright, ring 1 0.4 s later.
        f.host.StepUntil(() => emission(h) != "none", 240);
        f.host.Step();
        Assert.InRange(float.Parse(emission(h)), 0.85f, 0.97f);
        Assert.Equal("none", emission(ring1.highlightCellMgr));
        // Long enough for the wave to reach ring 1, but short of the second delay that ring 2
        // waits for.
        f.host.Step(26);
        Assert.NotEqual("none", emission(ring1.highlightCellMgr));
        Assert.Equal("none", emission(ring2.highlightCellMgr));
        // With the steps above this is 51 steps after ring 0 lit up, past the end of its fade.
        f.host.Step(24);
        Assert.Equal("0.19", emission(h)); // faded to a fifth after 0.8 s and held there
        f.host.Step(240);
        Assert.Equal("none", emission(cutOff.highlightCellMgr)); // never reached through affected land
    }

    [Fact]
    public void ending_a_challenge_clears_only_overlays_no_other_challenge_still_covers()
    {
        using var f = new MapFixture();
        land(f, new() { [(5, 5)] = "c1" });
        challenge(f, "c1", [(5, 5)]);
        f.mgr.processChallengeAffectedCells(f.data);
        var master = f.show(f.data.allMapCells[new Vector2(5, 5)]);
        var stays = f.show(f.data.allMapCells[new Vector2(6, 5)]);
        var goes = f.show(f.data.allMapCells[new Vector2(4, 5)]);

        stays.highlightCellMgr.clearChallengeAreaEffect(); // not a master: nothing happens
        Assert.True(goes.highlightCellMgr.challengedArea.ActiveSelf);

        // Leaves (4, 5) covered by no challenge while (6, 5) is still listed, so the two cells
        // differ only in this map when the master clears.
        f.mgr.challengeAffectedCellMap.Remove(new Vector2(4, 5));
        // The master empties its rings and turns off the overlay of (4, 5), while the cell still
        // listed in the map keeps its own.
        master.highlightCellMgr.clearChallengeAreaEffect();

        Assert.Empty(master.highlightCellMgr.flashRings);
        Assert.False(goes.highlightCellMgr.challengedArea.ActiveSelf);
        Assert.True(stays.highlightCellMgr.challengedArea.ActiveSelf);
    }

    [Fact]
    public void a_cell_of_a_finished_challenge_neither_leads_nor_joins()
    {
        using var f = new MapFixture();
        land(f, new() { [(5, 5)] = "c1" });
        challenge(f, "c1", [(5, 5)], completed: 99);
        f.mgr.processChallengeAffectedCells(f.data);
        // The cell still carries the id c1 and the time left is the default; only the completed
        // timestamp of 99 keeps it from becoming master.
        var m = f.show(f.data.allMapCells[new Vector2(5, 5)]);
        Assert.False(m.highlightCellMgr.isChallengeMaster);
        Assert.Empty(f.mgr.challengeMapCellMgrMap);
        Assert.False(m.highlightCellMgr.challengedArea.ActiveSelf);
    }
}
