/*
 * Pins the status LandStatus.Border gives a cell as seen against one neighbour, and which statuses
 * hide the wall between them. The border cases are built from a few fixed land sides that differ
 * in owner, city and city type.
 */
namespace Quorvane.Rules.Tests;

public class LandStatusTests
{
    const string Me = "me";
    /// <summary>
    /// Free land has an empty owner and no city. AnnUnknown below differs from it: it has an owner
    /// and a city id, but a null type because the city is not known.
    /// </summary>
    static readonly LandSide Free = new("", null, null);
    static readonly LandSide Mine = new(Me, "mine", CityTypes.Capital), MyWar = new(Me, "war", CityTypes.Warzone), MyOther = new(Me, "other", CityTypes.Sanctuary);
    static readonly LandSide AnnWar = new("ann", "ea", CityTypes.Warzone), AnnSanctuary = new("ann", "ss", CityTypes.Sanctuary), AnnUnknown = new("ann", "gone", null);
    static readonly LandSide BobWar = new("bob", "fb", CityTypes.Warzone);

    /// <summary>
    /// The cell itself comes first and the neighbour second, and swapping them changes the answer:
    /// Mine beside Free is Own, while Free beside Mine is FreeBesideOwn. An unknown city type on
    /// either side rules out the warzone match, so the result falls back to EnemyOther.
    /// </summary>
    public static TheoryData<string, LandSide, LandSide, int> Borders() => new()
    {
        { "two free cells", Free, Free, LandStatus.SameLand },
        { "one city of one owner", Mine, Mine, LandStatus.SameLand },
        { "free land beside another player", Free, AnnWar, LandStatus.FreeBesideOther },
        { "free land beside the user", Free, Mine, LandStatus.FreeBesideOwn },
        { "the user's land beside free land", Mine, Free, LandStatus.Own },
        { "the user's land beside another city of the user", Mine, MyOther, LandStatus.Own },
        { "the user's land beside an enemy", MyWar, AnnWar, LandStatus.Own },
        { "enemy warzone beside free land", AnnWar, Free, LandStatus.EnemyWarzone },
        { "enemy warzone beside another enemy", AnnWar, BobWar, LandStatus.EnemyWarzone },
        { "enemy warzone beside the user's warzone", AnnWar, MyWar, LandStatus.EnemyWarzoneBesideOwnWarzone },
        { "enemy warzone beside the user's capital", AnnWar, Mine, LandStatus.EnemyOther },
        { "enemy warzone beside the user's land of an unknown city", AnnWar, MyWar with { CityType = null }, LandStatus.EnemyOther },
        { "enemy sanctuary beside the user's warzone", AnnSanctuary, MyWar, LandStatus.EnemyOther },
        { "enemy land of an unknown city", AnnUnknown, MyWar, LandStatus.EnemyOther },
        { "two cities of one enemy", AnnWar, AnnSanctuary, LandStatus.EnemyWarzone },
    };

    /// <summary>
    /// The first column is used for the failure message alone, together with the status that was
    /// returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Borders))]
    public void The_border_status_follows_owner_city_and_warzone(string why, LandSide self, LandSide neighbour, int status) =>
        Assert.True(status == LandStatus.Border(Me, self, neighbour), why + ": " + LandStatus.Border(Me, self, neighbour));

    /// <summary>
    /// The flag says hidden, the opposite of the method's name. The listed statuses of free cells
    /// hide the wall, as do SameLand and Undetermined; the listed statuses of owned cells at a
    /// border show it.
    /// </summary>
    [Theory]
    [InlineData(LandStatus.SameLand, true)]
    [InlineData(LandStatus.FreeBesideOther, true)]
    [InlineData(LandStatus.FreeBesideOwn, true)]
    [InlineData(LandStatus.Undetermined, true)]
    [InlineData(LandStatus.Own, false)]
    [InlineData(LandStatus.EnemyWarzoneBesideOwnWarzone, false)]
    [InlineData(LandStatus.EnemyOther, false)]
    public void Walls_show_only_where_land_of_a_player_meets_other_land(int status, bool hidden) =>
        Assert.Equal(hidden, LandStatus.HidesWall(status));
}
