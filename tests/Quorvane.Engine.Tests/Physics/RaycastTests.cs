/*
 * Tests Physics.Raycast and RaycastAll against box and sphere colliders. Box() places a box on a
 * named layer and Down() casts a vertical ray from height 10, so a hit on a top face at height h
 * has distance 10 - h. Objects are moved, turned and switched off between casts without a host
 * step, so each cast has to reflect their current state. The alias for Physics is needed because
 * this namespace ends in the same word.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Physics;

using Physics = Quorvane.Engine.Rendering.Physics;

public class RaycastTests : IDisposable
{
    readonly HeadlessHost host = new(1000, 1000);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The box is centred on the position, so its top lies half its height above; without a size it
    /// is a unit cube.
    /// </summary>
    static BoxCollider Box(string name, Vector3 position, string layer = "Default", Vector3? size = null)
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        return box;
    }

    static Ray Down(float x, float z) => new(new Vector3(x, 10, z), -Vector3.UnitY);

    [Fact]
    public void Nearest_hit_on_the_mask_wins_and_hidden_colliders_are_ignored()
    {
        // All five stand under one ray, with tops at 0.1, 1.5, 3.5, 5.5 and 6.5. The last two,
        // hidden and off, are nearest to the ray's origin, so either would win if it were not
        // ignored.
        var ground = Box("ground", new Vector3(0, 0, 0), "TouchDetection", new Vector3(20, 0.2f, 20));
        var tile = Box("tile", new Vector3(0, 1, 0), "LandTile");
        var roof = Box("roof", new Vector3(0, 3, 0), "UI");
        var hidden = Box("hidden", new Vector3(0, 5, 0), "LandTile");
        hidden.gameObject.SetActive(false);
        var off = Box("off", new Vector3(0, 6, 0), "LandTile");
        off.enabled = false;

        Assert.True(Physics.Raycast(Down(0, 0), out var hit));
        Assert.Equal(roof, hit.collider);
        Assert.Equal(6.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 3.5f, 0), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Same(roof.transform, hit.transform);

        // The mask leaves out UI, so the ray passes through the roof; the tile at 8.5 then beats
        // the ground at 9.9.
        Assert.True(Physics.Raycast(Down(0, 0), out hit, float.PositiveInfinity, LayerMask.GetMask("LandTile", "TouchDetection")));
        Assert.Equal(tile, hit.collider);
        Assert.False(Physics.Raycast(Down(0, 0), out _, 5f, LayerMask.GetMask("LandTile"))); // tile top is 8.5 away
        // Only the 20-wide ground reaches (5, 5), and its layer is not in the mask.
        Assert.False(Physics.Raycast(Down(5, 5), out _, 100, LayerMask.GetMask("LandTile")));

        var all = Physics.RaycastAll(Down(0, 0));
        // Sorted by distance: 6.5, 8.5, 9.9.
        Assert.Equal([roof, tile, ground], all.Select(h => h.collider));
    }

    [Fact]
    public void Box_follows_its_objects_rotation_scale_and_centre()
    {
        var box = Box("beam", Vector3.Zero, size: new Vector3(4, 1, 1));
        box.center = new Vector3(1, 0, 0);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local x -> world -z
        box.transform.localScale = new Vector3(1, 2, 1);

        // Local x from -1 to 3 is world z from 1 to -3; local y ±0.5 scales to ±1.
        Assert.True(Physics.Raycast(Down(0, -2.5f), out var hit));
        // The top face is at y = 1, so 10 - 1 = 9.
        Assert.Equal(9f, hit.distance, 3);
        Assert.False(Physics.Raycast(Down(0, 1.5f), out _));
        // A box that ignored the rotation would still cover x = 1, so this miss shows that the
        // turn counts.
        Assert.False(Physics.Raycast(Down(1, 0), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out hit));
        // The far end lies at z = -3, 7 away from the start at z = -10.
        Assert.Equal(7f, hit.distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-5f);
    }

    [Fact]
    public void Moving_the_object_its_parent_or_the_box_moves_what_rays_hit()
    {
        var cell = new GameObject("cell");
        var tile = Box("tile", Vector3.Zero);
        tile.transform.SetParent(cell.Transform, false);
        Assert.True(Physics.Raycast(Down(0, 0), out _));

        // Only the parent's transform changes, yet the child's collider has to move with it.
        cell.Transform.position = new Vector3(5, 0, 0);   // parent moves
        Assert.False(Physics.Raycast(Down(0, 0), out _));
        Assert.True(Physics.Raycast(Down(5, 0), out _));

        tile.transform.localPosition = new Vector3(0, 0, 5); // object moves
        Assert.True(Physics.Raycast(Down(5, 5), out _));

        tile.center = new Vector3(2, 0, 0);                 // box moves
        Assert.False(Physics.Raycast(Down(5, 5), out _));
        // The tile is at x = 5 and its centre is shifted by 2, so the box now sits at x = 7.
        Assert.True(Physics.Raycast(Down(7, 5), out var hit));
        Assert.Equal(new Vector3(7, 0.5f, 5), hit.point);
        Assert.Equal(new Bounds(new Vector3(7, 0, 5), Vector3.One), tile.bounds);
    }

    [Fact]
    public void Sphere_hits_from_outside_and_inside()
    {
        var go = new GameObject("ball");
        go.Transform.position = new Vector3(0, 0, 5);
        // The largest axis scales the radius, and the shape stays a sphere: 1 × 2 = 2, so its
        // surface starts at z = 5 - 2 = 3. Using the z scale would give 4.
        go.Transform.localScale = new Vector3(2, 1, 1);
        go.AddComponent<SphereCollider>().radius = 1;

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(3f, hit.distance, 4);
        // Starts at the sphere's centre; a ray that begins inside counts as a hit at distance 0.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitX), out hit));
        Assert.Equal(0f, hit.distance);
        // The sphere lies behind this ray, and hits count only in the ray's direction.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }
}
