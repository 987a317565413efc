/*
 * Checks AttackRules against rows of the shared attack table, where a map is drawn as strings and
 * the chosen cells are listed beside it. The choices rows test the shape of a choice and its
 * contact with own land. The offers rows work out cell by cell whether the map would offer an
 * attack, then compare that with the city AttackRules picks for the same square. The two tests
 * read map letters through separate legends, a local Owner function in the first and Land in the
 * second, so a letter need not mean the same in both.
 */
using System.Text.Json;
using Quorvane.Tests.Shared;

namespace Quorvane.Rules.Tests;

public class AttackRulesTests
{
    const string Me = "me";

    public static TheoryData<string> Choices() => RuleTable.Names("rules", "attack", "choices");
    public static TheoryData<string> Offers() => RuleTable.Names("rules", "attack", "offers");

    /// <summary>
    /// A cell is stored as an array with x first and y second, so [2,0] is the third character of
    /// the first row.
    /// </summary>
    static List<(int X, int Y)> Chosen(JsonElement row) => row.GetProperty("chosen").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToList();

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_fits_a_square_and_reaches_own_land(string row)
    {
        var r = RuleTable.Row("rules", "attack", "choices", row);
        var area = r.GetProperty("area").EnumerateArray().Select(a => a.GetString()).ToList();
        // Rows are indexed by y and characters by x. Free land has an empty owner and cells
        // outside the drawing have a null one, so the two stay distinct. Any letter without a case
        // becomes an enemy of its own: 'e' gives "enemy-e".
        string Owner((int X, int Y) p) => p.Y >= 0 && p.Y < area.Count && p.X >= 0 && p.X < area[p.Y].Length
            ? area[p.Y][p.X] switch { 'm' or 'c' => Me, '.' => "", char c => "enemy-" + c } : null;
        Assert.Equal(r.GetProperty("within").GetBoolean(), AttackRules.Within(Chosen(r)));
        Assert.Equal(r.GetProperty("connected").GetBoolean(), AttackRules.Connected(Chosen(r), Owner, Me));
    }

    /// <summary>The legend of the offer table, as the map tests draw it.</summary>
    public static LandSide? Land(IReadOnlyList<string> rows, int x, int y) =>
        y < 0 || y >= rows.Count || x < 0 || x >= rows[y].Length ? new LandSide("", null, null) : rows[y][x] switch
        {
            'm' => new LandSide(Me, "mine", CityTypes.Capital),
            'w' => new LandSide(Me, "war", CityTypes.Warzone),
            'o' => new LandSide(Me, "other", CityTypes.Sanctuary),
            'e' => new LandSide("ann", "ea", CityTypes.Warzone),
            's' => new LandSide("ann", "ss", CityTypes.Sanctuary),
            'f' => new LandSide("bob", "fb", CityTypes.Warzone),
            _ => new LandSide("", null, null),
        };

    /// <summary>
    /// The map offers the attack when the area holds own land and an enemy warzone cell borders the user's warzone land
    /// (status 7); the attack it offers is one the server takes, from that warzone city.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void The_attack_the_map_offers_has_an_attacking_city(string row)
    {
        var r = RuleTable.Row("rules", "attack", "offers", row);
        var rows = r.GetProperty("rows").EnumerateArray().Select(a => a.GetString()).ToList();
        var corner = r.GetProperty("corner");
        int sx = corner[0].GetInt32(), sy = corner[1].GetInt32();
        bool ownLand = false, status7 = false;
        // The square runs four cells up from the corner in x and y. Both flags can only turn true,
        // so one matching cell is enough for each, and it need not be the same cell.
        for (int x = sx; x < sx + 4; x++)
            for (int y = sy; y < sy + 4; y++)
            {
                // Land answers free land outside the drawing instead of null, so Value holds even
                // for neighbours beyond the edge.
                var self = Land(rows, x, y).Value;
                ownLand |= self.Owner == Me;
                foreach (var (dx, dy) in Expansion.Sides)
                {
                    var n = Land(rows, x + dx, y + dy).Value;
                    // The map looks the neighbour's city up among the user's cities only.
                    var seen = n.Owner == Me ? n : n with { CityType = null };
                    // The status has a direction: the cell in the square must be the enemy warzone
                    // and the neighbour the user's. Blanking the city type of foreign neighbours
                    // therefore cannot hide a match.
                    status7 |= LandStatus.Border(Me, self, seen) == LandStatus.EnemyWarzoneBesideOwnWarzone;
                }
            }
        bool offered = r.GetProperty("offered").GetBoolean();
        Assert.Equal(offered, ownLand && status7);

        // The city lookup may look beyond the square, whereas Owner below answers null for cells
        // that are not inside it.
        string city = AttackRules.AttackingCity((x, y) => Land(rows, x, y), sx, sy, 4, Me, Chosen(r));
        string Owner((int X, int Y) p) => Expansion.Inside(p.X, p.Y, sx, sy, 4) ? Land(rows, p.X, p.Y).Value.Owner : null;
        bool connected = AttackRules.Connected(Chosen(r), Owner, Me);
        // An offered row must yield exactly the named attacker and a connected choice. In the
        // other rows it is enough that one condition fails: no city, no connection, or a chosen
        // cell that is not warzone land.
        if (offered)
            Assert.Equal((r.GetProperty("attacker").GetString(), true), (city, connected));
        else
            Assert.False(city is not null && connected && Chosen(r).All(p => Land(rows, p.X, p.Y).Value.CityType == CityTypes.Warzone));
    }
}
