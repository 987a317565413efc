using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// The map's own parts and materials: the marked walls, border strips and overlays of a map cell, and the
/// colours of borders, outlines, areas and the challenge display. Meshes are made once and shared.
/// </summary>
public static class MapSceneModels
{
    public const string CHALLENGE_DARK = "Materials/Highlights/ChallengeDark";
    /// <summary>The stripes over challenged land in the colour-blind friendly look.</summary>
    public const string PATTERN = "Materials/Highlights/Pattern";
    /// <summary>The frame of the cell the keyboard points at on a land screen.</summary>
    public const string CURSOR = "Materials/Highlights/Cursor";
    public const float SURFACE = -0.17f;
    const float HALF = 1.25f;
    /// <summary>
    /// How far a land tile's grass rises above the flat surface at its corners when tilted by the largest
    /// random tilt both ways. Overlays, strips and wall tops sit above it, so no tilted tile cuts through
    /// them in diagonal seams.
    /// </summary>
    public const float TILT_RISE = 0.24f;
    const float OVER = SURFACE + TILT_RISE;
    const float WALL_BOTTOM = SURFACE - 0.1f;
    const float WALL_TOP = OVER + 0.08f;

    static readonly object gate = new object();
    static ModelNode mapCellNode;

    /// <summary>Every map material by path.</summary>
    public static IEnumerable<(string path, Func<Material> create)> materials()
    {
        foreach (var (path, _, _) in MapPalette.colours)
            yield return MapPalette.isWall(path) ? wall(path) : area(path);
        yield return (CURSOR, () => new Material("Cursor") { color = new Color(1f, 0.84f, 0.04f), emission = new Color(0.6f, 0.5f, 0f) });
        yield return (PATTERN, () => new Material("Pattern") { color = new Color(0.95f, 0.95f, 0.95f), emission = new Color(0.3f, 0.3f, 0.3f) });
        yield return (CHALLENGE_DARK, () => new Material("ChallengeDark", "Transparent")
        {
            color = new Color(0.05f, 0.03f, 0.08f, 0.55f),
            emission = Color.black,
        });
    }

    static (string, Func<Material>) wall(string path) =>
        (path, () => painted(new Material(path.Substring(path.LastIndexOf('/') + 1)), path));

    static (string, Func<Material>) area(string path) =>
        (path, () => painted(new Material("Area" + path.Substring(path.LastIndexOf('/') + 1), "Transparent") { renderQueue = 2500 }, path));

    static Material painted(Material m, string path)
    {
        MapPalette.paint(m, path);
        return m;
    }

    public static void register()
    {
        foreach (var (path, create) in materials())
            Resources.Register(path, () => create());
    }

    /// <summary>The "MapCell" object: four marked walls with border strips, the area overlay, the challenge overlay and sparks.</summary>
    public static ModelNode mapCell()
    {
        lock (gate)
        {
            if (mapCellNode != null) return mapCellNode;
            var wallMesh = Mesh.Box(new Vector3(2.5f, WALL_TOP - WALL_BOTTOM, 0.1f));
            var stripMesh = Mesh.Box(new Vector3(2.3f, 0.02f, 0.2f));
            // Overlays cover the whole cell, so neighbouring overlays meet with no ground showing between them.
            var plane = Mesh.Plane(2 * HALF, 2 * HALF);
            var root = new ModelNode("MapCell");
            side(root, wallMesh, stripMesh, "NorthWall", new Vector3(0, 0, HALF - 0.05f), 0f, o => o.AddComponent<Model.Tags.NorthTag>());
            side(root, wallMesh, stripMesh, "EastWall", new Vector3(HALF - 0.05f, 0, 0), 90f, o => o.AddComponent<Model.Tags.EastTag>());
            side(root, wallMesh, stripMesh, "SouthWall", new Vector3(0, 0, -HALF + 0.05f), 180f, o => o.AddComponent<Model.Tags.SouthTag>());
            side(root, wallMesh, stripMesh, "WestWall", new Vector3(-HALF + 0.05f, 0, 0), 270f, o => o.AddComponent<Model.Tags.WestTag>());
            root.add(new ModelNode("Area")
            {
                mesh = plane, materials = new Material[] { null }, position = new Vector3(0, OVER + 0.05f, 0),
                decorate = o => { o.AddComponent<Model.Tags.GenericBTag>(); noShadow(o); o.SetActive(false); },
            });
            root.add(new ModelNode("ChallengeDark")
            {
                mesh = plane, materials = new Material[] { null }, position = new Vector3(0, OVER + 0.03f, 0),
                decorate = o =>
                {
                    o.AddComponent<Model.Tags.GenericETag>();
                    o.GetComponent<MeshRenderer>().sharedMaterials = new[] { Resources.Load<Material>(CHALLENGE_DARK) };
                    noShadow(o);
                    o.SetActive(false);
                },
            }).add(hatch());
            root.add(new ModelNode("ChallengeSparks")
            {
                position = new Vector3(0, OVER + 0.1f, 0),
                decorate = o =>
                {
                    o.AddComponent<Model.Tags.GenericDTag>();
                    var p = o.AddComponent<ParticleSystem>();
                    sparks(p);
                    o.SetActive(false);
                },
            });
            // Only the map camera sees these: faces turned away from it are left out.
            mapCellNode = MapModels.facing(root, MapModels.towardCamera(), MapModels.LAND_TILT);
            return mapCellNode;
        }
    }

    static void side(ModelNode root, Mesh wallMesh, Mesh stripMesh, string name, Vector3 at, float yaw, Action<GameObject> tag)
    {
        var wallNode = root.add(new ModelNode(name)
        {
            mesh = wallMesh, materials = new Material[] { null },
            position = at + new Vector3(0, (WALL_TOP + WALL_BOTTOM) / 2, 0),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f),
            decorate = o => { tag(o); o.SetActive(false); },
        });
        // The strip lies just inside the wall, clear of the tilted tile (local -z points into the cell).
        wallNode.add(new ModelNode("Border")
        {
            mesh = stripMesh, materials = new Material[] { null }, position = new Vector3(0, OVER + 0.015f - (WALL_TOP + WALL_BOTTOM) / 2, -0.18f),
            decorate = o => { o.AddComponent<Model.Tags.GenericATag>(); noShadow(o); },
        });
        wallNode.add(crenels());
    }

    // Patterns that carry a meaning besides colour; the highlight manager shows them in the colour-blind friendly look.

    /// <summary>Three blocks on top of a wall: a warzone border.</summary>
    static ModelNode crenels()
    {
        var block = Mesh.Box(new Vector3(0.4f, 0.22f, 0.14f));
        var group = new ModelNode("WarzoneMark")
        {
            position = new Vector3(0, (WALL_TOP - WALL_BOTTOM) / 2 + 0.1f, 0),
            decorate = o => { o.AddComponent<Model.Tags.GenericCTag>(); o.SetActive(false); },
        };
        for (int i = -1; i <= 1; i++)
            group.add(new ModelNode("Crenel")
            {
                mesh = block, materials = new Material[] { null }, position = new Vector3(0.8f * i, 0, 0),
                decorate = o => o.GetComponent<MeshRenderer>().sharedMaterials = new[] { Resources.Load<Material>(MapPalette.WALL_RED) },
            });
        return group;
    }

    /// <summary>Diagonal stripes across the cell: challenged land.</summary>
    static ModelNode hatch()
    {
        var group = new ModelNode("ChallengeHatch")
        {
            position = new Vector3(0, 0.01f, 0),
            decorate = o => { o.AddComponent<Model.Tags.GenericCTag>(); o.SetActive(false); },
        };
        // Stripes along world x read as diagonals from the map camera.
        for (int k = -1; k <= 1; k++)
            group.add(new ModelNode("Stripe")
            {
                mesh = Mesh.Box(new Vector3(2 * HALF - 0.3f, 0.01f, 0.16f)), materials = new Material[] { null },
                position = new Vector3(0, 0, 0.8f * k),
                decorate = o =>
                {
                    o.GetComponent<MeshRenderer>().sharedMaterials = new[] { Resources.Load<Material>(PATTERN) };
                    noShadow(o);
                },
            });
        return group;
    }

    /// <summary>A bright frame just above a cell's walls, built of four bars.</summary>
    public static ModelNode cellCursor()
    {
        var bar = Mesh.Box(new Vector3(2 * HALF, 0.12f, 0.16f));
        var root = new ModelNode("CellCursor") { position = new Vector3(0, WALL_TOP + 0.08f, 0) };
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * MathF.PI / 2;
            root.add(new ModelNode("Bar")
            {
                mesh = bar, materials = new Material[] { null },
                position = Vector3.Transform(new Vector3(0, 0, HALF - 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)),
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw),
                decorate = o =>
                {
                    o.GetComponent<MeshRenderer>().sharedMaterials = new[] { Resources.Load<Material>(CURSOR) };
                    noShadow(o);
                },
            });
        }
        return root;
    }

    static void noShadow(GameObject o)
    {
        var r = o.GetComponent<MeshRenderer>();
        if (r != null) r.shadowCasting = false;
    }

    static void sparks(ParticleSystem p)
    {
        p.playOnAwake = false;
        p.Stop(true, true);
        p.loop = true;
        p.duration = 2f;
        p.startLifetime = 1.2f;
        p.startSpeed = 0.6f;
        p.startSize = 0.12f;
        p.startColor = new Color(1f, 0.55f, 0.15f, 1f);
        p.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        p.emissionRate = 5f;
        p.shapeRadius = 1f;
        p.shapeAngle = 15f;
        p.gravityModifier = -0.05f;
        p.maxParticles = 12;
    }
}
