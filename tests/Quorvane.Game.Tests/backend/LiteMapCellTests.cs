/*
 * Checks the two ways of building a LiteMapCell: from a map view cell, which remembers where it
 * stood before a move, and from a plain record, which does not.
 */
using System.Numerics;
using Quorvane.Lambda.Model;
using MapViewCell = Quorvane.Model.Map.Cell;

namespace Quorvane.Game.Tests.backend;

public sealed class LiteMapCellTests
{
    [Fact]
    public void Cell_moved_on_the_manage_screen_carries_its_new_place_and_where_it_stood()
    {
        var shown = new MapViewCell(new Quorvane.Model.GameData.MapCell(new MapCell { loc_x = 4, loc_y = 5, buildingType = "F", level = 16, userID = "me" }));
        // Moves the cell from (4, 5) to (6, 5), so only x can show a mix-up of old and new.
        shown.updatePosition(new Vector2(6, 5));
        shown.updateBuildingType(BuildingType.MILITARY);

        var lite = new LiteMapCell(shown);

        Assert.Equal((6f, 5f, 4f, 5f, "M", 16), (lite.loc_x, lite.loc_y, lite.original_loc_x, lite.original_loc_y, lite.buildingType, lite.level));
    }

    [Fact]
    public void Cell_from_a_record_has_no_original_position()
    {
        var lite = new LiteMapCell(new MapCell { loc_x = 4, loc_y = 5, buildingType = "R", level = 2, userID = "me" });

        // The original position stays at zero rather than repeating (4, 5).
        Assert.Equal((4f, 5f, 0f, 0f, "R", 2), (lite.loc_x, lite.loc_y, lite.original_loc_x, lite.original_loc_y, lite.buildingType, lite.level));
    }
}
