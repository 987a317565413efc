/*
 * Checks how cameras map between world and screen, which camera counts as the main one, and how
 * layer masks select what is shown or hit. Each test gets its own HeadlessHost, whose screen size
 * sets the pixel range, and builds its cameras and box colliders with the small helpers. The
 * projection tests make a round trip: a world point becomes a screen point, that becomes a ray,
 * and the ray must lead back to the same point or tile.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

using Physics = Quorvane.Engine.Rendering.Physics;

public class CameraTests : IDisposable
{
    readonly HeadlessHost host = new(800, 1600);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts orthographic; the perspective test switches that off afterwards. The angles are
    /// degrees with pitch first, so (60, 45, 0) looks down by 60 and turns by 45.
    /// </summary>
    static Camera MapCamera(Vector3 position, Vector3 euler, float size = 10)
    {
        var go = new GameObject("Main Camera");
        go.Transform.position = position;
        go.Transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        return cam;
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The box is centred on y = 0 and is 0.5 high, so its top face lies at y = 0.25. Its 2.5 sides
    /// equal the grid step used below, so neighbouring tiles touch without gaps.
    /// </summary>
    static BoxCollider Tile(string name, float x, float z, string layer = "LandTile")
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.position = new Vector3(x, 0, z);
        go.AddComponent<BoxCollider>().size = new Vector3(2.5f, 0.5f, 2.5f);
        return go.GetComponent<BoxCollider>();
    }

    [Fact]
    public void Screen_point_ray_from_a_tilted_orthographic_camera_hits_the_tile_drawn_there()
    {
        // Looking down at 60 degrees, turned 45 degrees about the vertical, like a map view.
        var cam = MapCamera(new Vector3(-12.25f, 30, -12.25f), new Vector3(60, 45, 0), size: 12);
        var tiles = new List<BoxCollider>();
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
                tiles.Add(Tile($"cell {x},{z}", x * 2.5f, z * 2.5f));
        var blank = Tile("blank", 30, 30, "BlankLandTile");
        int land = LayerMask.GetMask("LandTile");

        int seen = 0;
        foreach (var tile in tiles)
        {
            // A point on the top face, off centre but within the 1.25 half width. The unequal x
            // and z offsets make swapped or mirrored axes show up in the hit point.
            Vector3 top = tile.transform.position + new Vector3(0.3f, 0.25f, -0.4f);
            Vector3 screen = cam.WorldToScreenPoint(top);
            if (screen.X < 0 || screen.X >= cam.pixelWidth || screen.Y < 0 || screen.Y >= cam.pixelHeight) continue;
            seen++;
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, land));
            Assert.Equal(tile, hit.collider);
            Assert.Equal(top.X, hit.point.X, 3);
            Assert.Equal(top.Z, hit.point.Z, 3);
        }
        // Guards the loop above, which would pass without checking anything if every tile were
        // skipped as off screen.
        Assert.True(seen > 20, $"only {seen} tiles on screen");

        // The screen centre shows the point where the view axis meets the ground.
        Ray centre = cam.ScreenPointToRay(new Vector3(cam.pixelWidth / 2, cam.pixelHeight / 2, 0));
        // Orthographic rays all run parallel to the view axis. From height 30 at 60 degrees the
        // axis covers 30 / tan 60 = 17.3 along the ground, about 12.25 in x and in z, so it comes
        // down at the origin, inside the grid.
        Assert.Equal(cam.transform.forward.X, centre.direction.X, 5);
        Assert.True(Physics.Raycast(centre, out var middle, float.PositiveInfinity, land));
        Assert.Equal(cam.pixelWidth / 2f, cam.WorldToScreenPoint(middle.point).X, 2);

        // This tile is outside the viewport, so the ray must also work for screen points beyond
        // the pixel range. The mask alone decides the result: the same ray misses with LandTile
        // and hits once BlankLandTile is added.
        Vector3 blankOnScreen = cam.WorldToScreenPoint(blank.transform.position);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(blankOnScreen), out _, float.PositiveInfinity, land));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(blankOnScreen), out var b, float.PositiveInfinity,
            LayerMask.GetMask("LandTile", "BlankLandTile")));
        Assert.Equal(blank, b.collider);
    }

    /// <summary>
    /// Size 5 on an 800 by 1600 screen shows 10 units of height and 5 of width. So y = 5 lands on
    /// pixel row 1600, x = 2.5 on column 800, and pixel (0, 0) is the bottom left corner. The Z of
    /// a screen point is the distance in front of the camera, here 10.
    /// </summary>
    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_screen_axes_follow_the_camera()
    {
        var cam = MapCamera(new Vector3(0, 0, -10), Vector3.Zero, size: 5);
        Assert.Equal(0.5f, cam.aspect);
        Near(new Vector3(400, 1600, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));
        Near(new Vector3(800, 800, 10), cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0)));
        Ray r = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Near(new Vector3(-2.5f, -5, -10 + cam.nearClipPlane), r.origin);
        Near(Vector3.UnitZ, r.direction);
    }

    [Fact]
    public void Perspective_rays_and_screen_points_agree()
    {
        host.SetScreenSize(1600, 800);
        var cam = MapCamera(new Vector3(3, 8, -6), new Vector3(40, -20, 0));
        cam.orthographic = false;
        cam.fieldOfView = 50;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 5), new Vector3(-3, 2, 2) })
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Ray ray = cam.ScreenPointToRay(s);
            // Projects p onto the ray, which needs a unit direction; the distance left over is how
            // far the ray misses p.
            Vector3 closest = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(closest, p) < 1e-3f, $"{p} -> {s} -> {closest}");
            bool onScreen = s.X >= 0 && s.X < cam.pixelWidth && s.Y >= 0 && s.Y < cam.pixelHeight && s.Z > 0;
            Assert.True(onScreen, $"{p} -> {s}");
            Assert.True(cam.CanSee(new Bounds(p, Vector3.One)));
        }
        // The box is 5 units behind the camera and reaches only half a unit each way, so no part
        // of it comes in front.
        Assert.False(cam.CanSee(new Bounds(cam.transform.position - cam.transform.forward * 5, Vector3.One)));
    }

    [Fact]
    public void Main_is_the_live_camera_of_lowest_depth()
    {
        Assert.Null(Camera.main);
        // Both cameras share one name, so depth has to decide. The second keeps its default depth,
        // which must be below 1 for it to win.
        var ui = MapCamera(Vector3.Zero, Vector3.Zero);
        ui.depth = 1;
        var map = MapCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(map, Camera.main);
        map.gameObject.SetActive(false);
        Assert.Same(ui, Camera.main);
    }

    [Fact]
    public void Culling_mask_without_detail_layer()
    {
        var cam = MapCamera(Vector3.Zero, Vector3.Zero);
        // Clears the one bit of this layer and leaves the others set, which the check on the
        // default layer confirms.
        cam.cullingMask &= ~(1 << Layers.NameToLayer("DefaultDetail"));
        Assert.False(cam.Shows(Layers.NameToLayer("DefaultDetail")));
        Assert.True(cam.Shows(Layers.Default));
        Assert.Equal("LandTile", Layers.LayerToName(Layers.NameToLayer("LandTile")));
        // Registering a name again returns the index it already has, and GetMask adds no bit for
        // an unknown name.
        int extra = Layers.Register("Highlights");
        Assert.Equal(extra, Layers.Register("Highlights"));
        Assert.Equal(1 << extra, LayerMask.GetMask("Highlights", "no such layer"));
    }
}
