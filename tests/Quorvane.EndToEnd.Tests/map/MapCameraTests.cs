/*
 * Drives the real map scene with simulated touches and scrolls, then checks where the camera, the
 * selected cells and the drawing settings end up. xUnit builds a new instance for each test, so
 * each starts from its own backend with a new player already on the map, and no pan or zoom
 * carries over. Input is queued on the host and takes effect when the host steps, which is why
 * touches and scrolls are followed by a step. The helpers turn screen points into land points and
 * whole drags into single calls.
 */
using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Physics = Quorvane.Engine.Rendering.Physics;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>Panning and zooming the map with touches, as a player does.</summary>
[Collection(LiveCollection.Name)]
public sealed class MapCameraTests : IAsyncLifetime
{
    MapWorld world;
    HeadlessHost host => world.host;

    /// <summary>
    /// The world must exist before the player can register, sign in, play the first board and open
    /// the map; the tests rely on that map being fully built.
    /// </summary>
    public async Task InitializeAsync()
    {
        world = await MapWorld.StartAsync();
        world.newPlayerOnMap();
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Searched for in the scene at each access, so it needs the map to be open.
    /// </summary>
    static MapCameraController cam => MapWorld.cameraCtl;
    static Vector2 centre => new Vector2(Screen.width / 2, Screen.height / 2);

    /// <summary>
    /// Casts a ray through the screen point using the camera controller's own touch mask. A point
    /// with no ground under it fails the test here instead of returning a meaningless position.
    /// </summary>
    static Vector3 groundUnder(Vector2 screen)
    {
        Assert.True(Physics.Raycast(cam.mainCamera.ScreenPointToRay(screen), out RaycastHit hit, 1000f, cam.rayCastTouchDetectionLayerMask));
        return hit.point;
    }

    /// <summary>
    /// Moves in equal parts, one per step: with 4 steps the finger is at 25, 50, 75 and 100 percent
    /// of the way, so it already rests on the end point when it lifts. Without the float cast,
    /// integer division would hold it at the start until the last move.
    /// </summary>
    void drag(Vector2 from, Vector2 to, int steps = 4)
    {
        host.TouchDown(from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.TouchUp(to);
        host.Step();
    }

    [Fact]
    public void the_ground_point_under_the_finger_follows_it_and_the_centre_cell_becomes_the_selection()
    {
        var before = MapWorld.selection.targetedCellMgr;
        var from = centre + new Vector2(60, 40);
        var to = from + new Vector2(-130, 0);
        // Read before the drag, because panning changes which ground lies under a given pixel.
        var grabbed = groundUnder(from);

        drag(from, to);

        var now = groundUnder(to);
        // Compared to two decimals on the ground axes only; height plays no part in panning.
        Assert.Equal(grabbed.X, now.X, 2);
        Assert.Equal(grabbed.Z, now.Z, 2);
        var after = MapWorld.selection.targetedCellMgr;
        Assert.NotSame(before, after);
        Assert.Equal(16, MapWorld.selection.targettedCellMgrList.Count);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void a_drag_off_the_land_is_undone_in_the_same_frame()
    {
        // The widest zoom makes each pixel cover the most ground. The baselines below are taken
        // after it, so that only the drag can change them.
        cam.updateCameraZoom(30);
        var start = cam.transform.position;
        var selected = MapWorld.selection.targetedCellMgr;
        // One long move carries the centre far beyond every loaded cell, over blank land.
        host.TouchDown(centre + new Vector2(0, -300));
        host.Step();
        host.TouchMove(centre + new Vector2(0, 400));
        host.Step();
        // Checked while the finger is still down, so an undo that waited for the release would
        // fail.
        Assert.Equal(start, cam.transform.position);
        Assert.Same(selected, MapWorld.selection.targetedCellMgr);
        host.TouchUp(centre + new Vector2(0, 400));
        host.Step();
    }

    [Fact]
    public void a_touch_that_starts_on_a_button_neither_pans_nor_grabs_the_ground()
    {
        var button = GameObject.Find("HomeButton").GetComponent<RectTransform>().ScreenRect.center;
        var start = cam.transform.position;
        // A marker no real touch would produce: if the press were taken as a grab of the ground,
        // it would be overwritten.
        cam.lastTouchWorldLocation = new Vector3(123, 0, 456);
        drag(button, button + new Vector2(0, 5), 1);
        Assert.Equal(start, cam.transform.position);
        Assert.Equal(new Vector3(123, 0, 456), cam.lastTouchWorldLocation);

        // Nor when the finger then slides off the button onto the land, where an earlier drag left its last
        // ground point (once the tap's trip home has ended).
        host.Step(120);
        drag(centre, centre + new Vector2(30, 0));
        // Taken after the land drag, which itself moves the camera.
        var home = cam.transform.position;
        drag(button, centre + new Vector2(40, 60));
        Assert.Equal(home, cam.transform.position);
    }

    [Fact]
    public void zooming_stays_within_five_and_thirty_and_far_out_drops_detail_and_shadows()
    {
        QualitySettings.SetQualityLevel(2, true); // shadows follow the zoom only at high quality
        // The fingers start 100 pixels apart and each moves 5 per step, so the gap shrinks 100,
        // 90, 80 and so on until they meet at the centre on the tenth step.
        var a = centre + new Vector2(-50, 0);
        var b = centre + new Vector2(50, 0);
        host.TouchDown(a, 0);
        host.TouchDown(b, 1);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Fingers move together: a pinch out of view zooms out.
            host.TouchMove(a + new Vector2(5 * i, 0), 0);
            host.TouchMove(b - new Vector2(5 * i, 0), 1);
            host.Step();
        }
        float afterPinch = cam.mainCamera.orthographicSize;
        Assert.True(afterPinch > 13, "pinching in zooms out: " + afterPinch);
        host.TouchUp(a, 0);
        host.TouchUp(b, 1);
        host.Step();

        // More scrolling than the range needs, so landing on exactly 30 shows the limit holding;
        // the loop further down does the same for 5.
        for (int i = 0; i < 20; i++) { host.Scroll(new Vector2(0, -5)); host.Step(); }
        Assert.Equal(30f, cam.mainCamera.orthographicSize);
        Assert.Equal(30f, GameDataManager.getGameData().cameraZoom);
        Assert.False(cam.mainCamera.Shows(Layers.NameToLayer("DefaultDetail")));
        Assert.True(cam.mainCamera.Shows(Layers.NameToLayer("LandTile")));
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);

        for (int i = 0; i < 40; i++) { host.Scroll(new Vector2(0, 5)); host.Step(); }
        Assert.Equal(5f, cam.mainCamera.orthographicSize);
        Assert.Equal(LayerMask.Everything, cam.mainCamera.cullingMask);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);
    }

    [Fact]
    public void edge_probes_load_land_only_where_the_screen_shows_none()
    {
        var mgr = MapWorld.mapMgr;
        cam.updateCameraZoom(6);
        cam.tryToFetchFurther();
        Assert.False(mgr.drawingCells); // every probe shows land

        // Counted before the wider zoom, so that growth can only come from the fetch it triggers.
        int before = mgr.blankMapCellMap.Count;
        cam.updateCameraZoom(30);
        cam.tryToFetchFurther();
        Assert.True(mgr.drawingCells);
        host.StepUntil(() => !mgr.drawingCells, 300);
        Assert.True(mgr.blankMapCellMap.Count > before);
    }

    [Fact]
    public void home_glides_the_camera_back_over_the_city_in_about_a_second()
    {
        var data = GameDataManager.getGameData();
        // The expected cell lies one beyond the start location on both axes: a start of (10, 20)
        // gives (11, 21).
        var home = new Vector2(data.startLocX + 1, data.startLocY + 1);
        drag(centre + new Vector2(100, 100), centre + new Vector2(-60, -40));
        // Guards the test: had the drag left the home cell selected, the arrival check below would
        // pass without any glide.
        Assert.NotEqual(home, MapWorld.selection.targetedCellMgr.cell.position);

        var button = GameObject.Find("HomeButton").GetComponent<RectTransform>().ScreenRect.center;
        host.Touch(button);
        // After 30 steps the glide must still be under way, and after 70 in all it must have
        // arrived, which rules out both a jump and a stall.
        host.Step(30);
        Assert.NotEqual(home, MapWorld.selection.targetedCellMgr.cell.position); // still on its way
        host.Step(40);
        Assert.Equal(home, MapWorld.selection.targetedCellMgr.cell.position);
        var centreGround = groundUnder(centre);
        var target = MapWorld.mapMgr.getMapCellManager(home).transform.position;
        Assert.InRange(MathF.Abs(centreGround.X - target.X), 0, 1.25f);
        Assert.InRange(MathF.Abs(centreGround.Z - target.Z), 0, 1.25f);
    }

    [Fact]
    public void in_manage_mode_touches_leave_the_map_alone_behind_a_grey_backdrop()
    {
        cam.toggleManageMode(true);
        var start = cam.transform.position;
        // The same drag is made in both modes against one starting position, so the mode alone
        // accounts for the different outcome.
        drag(centre, centre + new Vector2(150, 80));
        Assert.Equal(start, cam.transform.position);
        Assert.True(cam.manageGreyBackground.ActiveSelf);

        cam.toggleManageMode(false);
        drag(centre, centre + new Vector2(150, 80));
        Assert.NotEqual(start, cam.transform.position);
        Assert.False(cam.manageGreyBackground.ActiveSelf);
    }
}
