/*
 * Checks the walls, border strips and area colours that a cell shows. Every cell keeps a status
 * per side, worked out from its own owner and city and those of the neighbour, and the status
 * picks the material. The tests show neighbouring cells through the fixture, which sets up their
 * highlights, then read statuses and material names. Selection adds a white outline over these
 * borders, and taking it away must bring the status colours back.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;

namespace Quorvane.Game.Tests.map;

public class HighlightCellManagerTests
{
    /// <summary>
    /// The cities cover own and enemy land, each with and without a warzone ("W"). The city "ghost"
    /// used in one row is left out, so that row tests a city without a record.
    /// </summary>
    static MapFixture world()
    {
        var f = new MapFixture();
        f.city("mine", "C", true);
        f.city("mywar", "W", true);
        f.city("theirs", "C", false);
        f.city("theirwar", "W", false);
        f.city("otherwar", "W", false);
        return f;
    }

    static string wallColour(GameObject wall) =>
        wall.ActiveSelf ? wall.GetComponent<MeshRenderer>().sharedMaterial.name : "hidden";

    /// <summary>
    /// The strip is the wall's first child. It counts as hidden when either object is inactive, so
    /// a visible wall with a bare strip can be told from a fully shown border.
    /// </summary>
    static string borderColour(GameObject wall)
    {
        var border = wall.Transform.GetChild(0).gameObject;
        return wall.ActiveSelf && border.ActiveSelf ? border.GetComponent<MeshRenderer>().sharedMaterial.name : "hidden";
    }

    // west cell (owner, city) | east cell (owner, city) | west's east status, wall | east's west status, wall
    [Theory]
    [InlineData(null, null, null, null, 0, "hidden", 0, "hidden")]
    [InlineData(null, null, "me", "mine", 6, "hidden", 2, "Blue")]
    [InlineData(null, null, "bob", "theirs", 1, "hidden", 8, "LightRed")]
    [InlineData("me", "mine", "me", "mywar", 2, "Blue", 2, "Blue")]
    [InlineData("me", "mine", "me", "mine", 0, "hidden", 0, "hidden")]
    [InlineData("bob", "theirwar", "me", "mywar", 7, "Red", 2, "Blue")]
    [InlineData("bob", "theirwar", "me", "mine", 8, "LightRed", 2, "Blue")]
    [InlineData("bob", "theirwar", null, null, 4, "Red", 1, "hidden")]
    [InlineData("bob", "theirs", "me", "mywar", 8, "LightRed", 2, "Blue")]
    [InlineData("bob", "theirwar", "eve", "otherwar", 4, "Red", 4, "Red")]
    [InlineData("bob", "ghost", "me", "mywar", 8, "LightRed", 2, "Blue")]
    public void side_statuses_follow_the_owners_and_cities_on_both_sides(string westOwner, string westCity, string eastOwner, string eastCity,
        int westStatus, string westWall, int eastStatus, string eastWall)
    {
        using var f = world();
        var west = f.show(0, 0, westOwner, westCity);
        // West is shown while it has no neighbour, so its east status is right only if showing
        // east also updates the cell beside it.
        var east = f.show(1, 0, eastOwner, eastCity);

        // Each side is judged from its own cell, so one border can have two statuses. Free land
        // beside the user's gets 6 and no wall, while the user's cell gets 2 and a blue one. An
        // enemy warzone is red (4 or 7), but turns light red (8) against the user's land outside a
        // warzone.
        Assert.Equal(westStatus, west.highlightCellMgr.eastCellStatus);
        Assert.Equal(eastStatus, east.highlightCellMgr.westCellStatus);
        Assert.Equal(westWall, wallColour(west.highlightCellMgr.eastWall));
        Assert.Equal(eastWall, wallColour(east.highlightCellMgr.westWall));
        Assert.Equal(westWall, borderColour(west.highlightCellMgr.eastWall));
        // Sides without a neighbour stay undetermined and bare.
        Assert.Equal(HighlightCellManager.UNDETERMINED, west.highlightCellMgr.westCellStatus);
        Assert.False(west.highlightCellMgr.westWall.ActiveSelf);
    }

    [Fact]
    public void the_selected_area_outline_is_white_and_unselected_sides_keep_their_borders()
    {
        using var f = world();
        var mine = f.show(0, 0, "me", "mine");
        f.show(1, 0, null, null);
        f.show(0, 1, "bob", "theirs");
        var h = mine.highlightCellMgr;

        h.highlightCell(true);
        Assert.Equal("Blue", wallColour(h.eastWall));
        Assert.Equal("Blue", wallColour(h.northWall));
        // Nothing lies to the south, so that side has no border to show.
        Assert.Equal("hidden", wallColour(h.southWall));

        // The two middle flags put the south and east sides on the outline. The call only stores
        // the choice as far as this test relies on it; the walls are read after highlightCell runs
        // again.
        h.setupHighlight(false, true, true, false);
        h.highlightCell(true);
        Assert.Equal("White", wallColour(h.eastWall));
        Assert.Equal("White", wallColour(h.southWall));   // shown even where the border is bare
        Assert.Equal("hidden", borderColour(h.southWall)); // and its strip is left as it was
        Assert.Equal("Blue", wallColour(h.northWall));

        // Switching the highlight off drops the white outline, not the borders: east returns to
        // its status colour and south, which had none, hides again.
        h.highlightCell(false);
        Assert.Equal("Blue", wallColour(h.eastWall));
        Assert.Equal("hidden", wallColour(h.southWall));
    }

    [Fact]
    public void a_changed_neighbour_set_up_again_recomputes_both_sides_of_the_shared_border()
    {
        using var f = world();
        var mine = f.show(0, 0, "me", "mine");
        var free = f.show(1, 0, null, null);
        Assert.Equal(6, free.highlightCellMgr.westCellStatus);

        // The free cell is taken by an enemy: the refresh recreates it and resets its neighbours.
        f.mgr.removeCell(free);
        var taken = f.mgr.createCell(f.record(1, 0, "bob", "theirs"), true, false, false);
        // The new cell needs this call to get its side statuses, and its neighbours must be
        // recomputed with it.
        f.mgr.setupHighlightCellMgr(taken, true, true);

        Assert.Equal(8, taken.highlightCellMgr.westCellStatus);
        // The user's side reads 2 against free land and enemy land alike, so only the other side
        // changes, from 6 to 8.
        Assert.Equal(2, mine.highlightCellMgr.eastCellStatus);
        Assert.Equal("LightRed", wallColour(taken.highlightCellMgr.westWall));
    }

    [Fact]
    public void area_colours_and_materials_are_shared_per_status()
    {
        using var f = world();
        var a = f.show(0, 0, "me", "mine");
        var b = f.show(5, 5, null, null);
        a.highlightCellMgr.highlightCellArea(true, 2);
        b.highlightCellMgr.highlightCellArea(true, 6);
        Assert.True(a.highlightCellMgr.isAreaHighlighted());
        Assert.Equal("AreaGreen", a.highlightCellMgr.area.GetComponent<MeshRenderer>().sharedMaterial.name);
        Assert.Equal("AreaYellow", b.highlightCellMgr.area.GetComponent<MeshRenderer>().sharedMaterial.name);
        Assert.Equal(2500, HighlightCellManager.getAreaMaterial(-1).renderQueue);
        // Statuses 4 and 7 return the same material object, so a change made to it through one
        // shows on walls of the other.
        Assert.Same(HighlightCellManager.getWallMaterial(4), HighlightCellManager.getWallMaterial(7));
        // Status 5 has different colours for wall and strip, so the two lookups cannot be merged.
        Assert.Equal("Black", HighlightCellManager.getWallMaterial(5).name);
        Assert.Equal("Grey", HighlightCellManager.getBorderMaterial(5).name);

        a.highlightCellMgr.highlightCellArea(false, 2);
        Assert.False(a.highlightCellMgr.isAreaHighlighted());
    }
}
