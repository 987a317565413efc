/*
 * Exercises ManageEdit, which judges and prices an edit of a 4 x 4 area, on small areas built in
 * memory. Area gives the stored cells, Originals turns them into the list a client would send
 * back, and Change edits that list into the proposed result. The tests pass these to
 * ManageEdit.Evaluate, mostly with ample gold and gems, and read the refusal, the charge and the
 * changed buildings from the plan. One test calls Shortage directly with zone totals from before
 * and after.
 */
using Quorvane.Rules;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Rules;

public class ManageEditTests
{
    const string Me = "me", Other = "other";

    // A 4 x 4 area at (10, 20), all mine: residential 8 at (10, 20), farm 4 at (11, 20), military 2 at (13, 23), the rest empty.
    static Dictionary<(int, int), AreaCell> Area(string ownerOfCorner = Me)
    {
        // The whole area is first filled with empty cells, so the three buildings below replace
        // entries and the count stays at sixteen.
        var area = new Dictionary<(int, int), AreaCell>();
        for (int x = 10; x < 14; x++)
            for (int y = 20; y < 24; y++)
                area[(x, y)] = new AreaCell(x, y, Me, Zone.Residential, 0, "");
        area[(10, 20)] = new AreaCell(10, 20, ownerOfCorner, Zone.Residential, 8, "");
        area[(11, 20)] = new AreaCell(11, 20, Me, Zone.Farm, 4, "");
        area[(13, 23)] = new AreaCell(13, 23, Me, Zone.Military, 2, "");
        return area;
    }

    /// <summary>
    /// Both coordinate pairs of a cell start out equal, so an unedited list proposes that
    /// everything stays where it is; a move changes X and Y only.
    /// </summary>
    static List<ProposedCell> Originals(Dictionary<(int, int), AreaCell> area) =>
        area.Values.Select(c => new ProposedCell(c.X, c.Y, c.X, c.Y, Zone.Code(c.Zone), c.Level)).ToList();

    /// <summary>
    /// The originals are derived from the same area that is passed as stored, so a refusal through
    /// this helper cannot come from the two disagreeing. Omitted arguments mean no transform, the
    /// default area, and totals in the order residential, farm, factory, military.
    /// </summary>
    static ManagePlan Evaluate(List<ProposedCell> latest, ManageEdit.Counters counters = null, Dictionary<(int, int), AreaCell> area = null, long[] totals = null)
    {
        area ??= Area();
        return ManageEdit.Evaluate(Me, 4, 10, 20, counters ?? new ManageEdit.Counters(0, 0, 0, 0), Originals(area), latest, area,
            totals ?? [100, 20, 10, 5], 1, gold: 10_000, gem: 10);
    }

    /// <summary>
    /// The list comes from a fresh default area, which matches the one Evaluate builds when no area
    /// is given.
    /// </summary>
    static List<ProposedCell> Change(Func<ProposedCell, ProposedCell> edit) => Originals(Area()).Select(edit).ToList();

    [Fact]
    public void A_rotation_moves_every_building_and_costs_a_gem()
    {
        // Clockwise about the centre (11.5, 21.5): (10, 20) goes to (10, 23).
        var latest = Change(c =>
        {
            // The corner with the lowest y moves to the highest y at the same x, so clockwise here
            // holds for a map whose y counts upward.
            var (x, y) = ManageEdit.Transform(c.X, c.Y, 10, 20, 4, 1, false, false);
            return c with { X = x, Y = y };
        });
        var plan = Evaluate(latest, new ManageEdit.Counters(1, 0, 0, 0));
        Assert.Null(plan.Error);
        Assert.Equal((0L, 1L), (plan.Gold, plan.Gem));
        // The proposed list was made with Transform itself, so a fixed destination is needed to
        // catch a turn that goes the wrong way on both sides.
        Assert.Equal((Zone.Residential, 8), plan.Buildings[(10, 23)]);
        Assert.Equal((10, 23), ManageEdit.Transform(10, 20, 10, 20, 4, 1, false, false));

        // Three clockwise turns and one anticlockwise cancel out: nothing to pay, nothing moves.
        var none = Evaluate(Originals(Area()), new ManageEdit.Counters(3, 1, 2, 0));
        Assert.Equal((0L, 0L), (none.Gold, none.Gem));
        Assert.Empty(none.Buildings);
    }

    [Fact]
    public void Deleting_and_rezoning_are_priced_on_the_server()
    {
        // A delete sets the level to 0 and keeps the zone, while a rezone changes the zone code
        // and keeps the level. The three edits touch different cells, so their prices simply add
        // up.
        var latest = Change(c => (c.X, c.Y) switch
        {
            (10, 20) => c with { Level = 0 },
            (11, 20) => c with { Level = 0 },
            (13, 23) => c with { ZoneCode = "I" },
            _ => c,
        });
        var plan = Evaluate(latest);
        Assert.Null(plan.Error);
        // Residential 8 deleted: 1 gem; farm 4 deleted: 100 gold; military 2 to factory: int(1.5 x 1 x 100) = 150 gold.
        Assert.Equal((250L, 1L), (plan.Gold, plan.Gem));
        // The two deleted cells are listed as well as the rezoned one, since a delete also has to
        // be written to the land.
        Assert.Equal(3, plan.Buildings.Count);
    }

    /// <summary>
    /// The first text of a row is also the key on which the test below picks its edit, counters and
    /// totals, so both places must be changed together.
    /// </summary>
    public static TheoryData<string, string> Illegal() => new()
    {
        { "a building appears on empty land", ManageEdit.IllegalEdit },
        { "a building grows", ManageEdit.IllegalEdit },
        { "two buildings swap without a transform", ManageEdit.IllegalEdit },
        { "a rotation that moves nothing", ManageEdit.IllegalEdit },
        { "a rotation with foreign land in the area", ManageEdit.NotOwned },
        { "an original that is not what is stored", ManageEdit.OutOfSync },
        { "a cell listed twice", ManageEdit.OutOfSync },
        { "rezoning the citizens away", ManageEdit.CitizensShort },
        { "military beyond the farms", ManageEdit.FarmsShort },
    };

    /// <summary>
    /// Builds one faulty input per name and expects its refusal. The last arm of the switch over
    /// edits is a default, so a name without an arm of its own runs as the rezoning to military.
    /// </summary>
    [Theory]
    [MemberData(nameof(Illegal))]
    public void Illegal_edits_are_refused(string edit, string refusal)
    {
        var area = Area();
        // Taken before the area is replaced further down; a proposed cell carries no owner, so the
        // list still agrees with the area whose corner is foreign.
        var originals = Originals(area);
        List<ProposedCell> latest = edit switch
        {
            "a building appears on empty land" => Change(c => (c.X, c.Y) == (12, 22) ? c with { Level = 64 } : c),
            "a building grows" => Change(c => (c.X, c.Y) == (10, 20) ? c with { Level = 16 } : c),
            "two buildings swap without a transform" => Change(c => (c.X, c.Y) switch { (10, 20) => c with { X = 11 }, (11, 20) => c with { X = 10 }, _ => c }),
            "a rotation that moves nothing" => Originals(area),
            "a rotation with foreign land in the area" => Originals(area),
            "an original that is not what is stored" => Originals(area),
            "a cell listed twice" => Originals(area),
            "rezoning the citizens away" => Change(c => (c.X, c.Y) == (10, 20) ? c with { ZoneCode = "F" } : c),
            _ => Change(c => (c.X, c.Y) == (10, 20) ? c with { ZoneCode = "M" } : c),
        };
        // Both cases starting with "a rotation" claim one clockwise turn but leave the buildings
        // in place. The one with foreign land must still answer NotOwned, so ownership has to be
        // reported ahead of the missing move.
        var counters = edit.StartsWith("a rotation") ? new ManageEdit.Counters(1, 0, 0, 0) : new ManageEdit.Counters(0, 0, 0, 0);
        if (edit == "a rotation with foreign land in the area") area = Area(ownerOfCorner: Other);
        // An empty cell is claimed to hold level 2 and a building to be gone, so the claim differs
        // from the store whichever cell comes first.
        if (edit == "an original that is not what is stored") originals[0] = originals[0] with { Level = originals[0].Level == 0 ? 2 : 0 };
        // Overwriting the second entry keeps the list at sixteen, so the repeated cell cannot be
        // noticed from the count.
        if (edit == "a cell listed twice") originals[1] = originals[0];
        // Moving the residential 8 takes citizens from 10 to 2 in the first case. In the second it
        // raises military from 0 to 8 against farms of 4.
        long[] totals = edit switch
        {
            "rezoning the citizens away" => [10, 4, 0, 0],
            "military beyond the farms" => [100, 4, 40, 0],
            _ => [100, 20, 10, 5],
        };
        var plan = ManageEdit.Evaluate(Me, 4, 10, 20, counters, originals, latest, area, totals, 1, 10_000, 10);
        Assert.Equal(refusal, plan.Error);
    }

    [Fact]
    public void Steps_on_land_under_challenge_are_refused_though_the_land_ends_unchanged()
    {
        var area = Area();
        area[(10, 20)] = area[(10, 20)] with { ChallengeId = "ch-1" };
        // The second step undoes the first, so originals and latest are equal and only the steps
        // show that the challenged cell was touched.
        List<ProposedStep> steps = [new(ManageRules.Rezone, "F", [(10, 20)]), new(ManageRules.Rezone, "R", [(10, 20)])];
        var plan = ManageEdit.Evaluate(Me, 4, 10, 20, new ManageEdit.Counters(0, 0, 0, 0), Originals(area), Originals(area), steps, area,
            [100, 20, 10, 5], 1, 10_000, 10);
        Assert.Equal(ManageEdit.UnderChallenge, plan.Error);
        // The same steps on free-standing land are charged both rezonings.
        var free = ManageEdit.Evaluate(Me, 4, 10, 20, new ManageEdit.Counters(0, 0, 0, 0), Originals(Area()), Originals(Area()), steps, Area(),
            [100, 20, 10, 5], 1, 10_000, 10);
        Assert.Equal((null, 450L, 0L), (free.Error, free.Gold, free.Gem));
    }

    [Fact]
    public void A_shortage_the_rezoning_does_not_worsen_is_allowed()
    {
        // Farms are already below military; turning a residential building into a factory leaves farms and military alone.
        Assert.Null(ManageEdit.Shortage([100, 1, 0, 10], [92, 1, 8, 10]));
        // Here the rezoning itself causes the shortage: farms drop from 12 to 4 and so pass below
        // the military of 10.
        Assert.Equal(ManageEdit.FarmsShort, ManageEdit.Shortage([100, 12, 0, 10], [100, 4, 8, 10]));
    }
}
