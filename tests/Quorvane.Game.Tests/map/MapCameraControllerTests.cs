/*
 * Pins the default zoom for pairs of grid size and screen aspect, compared exactly: a grid of 4
 * needs 16 at aspect 0.45 but 13 at 0.56.
 */
using Quorvane.Map;

namespace Quorvane.Game.Tests.map;

public class MapCameraControllerTests
{
    [Theory]
    [InlineData(4, 0.45f, 16)] // tall screen
    [InlineData(4, 0.56f, 13)]
    [InlineData(5, 0.4f, 18)]
    [InlineData(6, 1.7f, 19)]
    [InlineData(21, 0.4f, 21)]
    [InlineData(7, 0.56f, 8)]
    public void centring_with_the_default_zoom_fits_the_area_to_the_screen(int gridSize, float aspect, float size)
    {
        Assert.Equal(size, MapCameraController.defaultZoomFor(gridSize, aspect));
    }
}
