using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// Builds one model: vertex-coloured body parts in slot 0 and window panes in slot 1 of a single
/// mesh, plus child parts (trees spots, rotors, units) as separate nodes. Sizes are for a cell of
/// <see cref="BuildingManager.MODEL_CELL_SIZE"/> world units; y = <see cref="GROUND"/> is the land surface.
/// </summary>
public sealed class ModelKit
{
    public const float GROUND = 0.14f;
    const int BODY = 0, WINDOWS = 1;

    readonly MeshBuilder builder = new MeshBuilder();
    public readonly ModelNode root;
    bool hasWindows;

    public ModelKit(string name) { root = new ModelNode(name); }

    public static Color rgb(float r, float g, float b) => new Color(r, g, b);

    public ModelKit box(float x, float y, float z, float w, float h, float d, Color colour)
    {
        builder.AddBox(new Vector3(x, GROUND + y + h / 2f, z), new Vector3(w, h, d), colour, BODY);
        return this;
    }

    public ModelKit cylinder(float x, float y, float z, float radius, float h, Color colour, int segments = 12)
    {
        builder.Add(Mesh.Cylinder(radius, h, segments), new Vector3(x, GROUND + y + h / 2f, z), colour, BODY);
        return this;
    }

    public ModelKit frustum(float x, float y, float z, float bottom, float top, float h, Color colour, int segments = 14)
    {
        builder.Add(Mesh.Frustum("Frustum", bottom, top, h, segments), new Vector3(x, GROUND + y + h / 2f, z), colour, BODY);
        return this;
    }

    public ModelKit cone(float x, float y, float z, float radius, float h, Color colour, int segments = 12)
    {
        builder.Add(Mesh.Cone(radius, h, segments), new Vector3(x, GROUND + y + h / 2f, z), colour, BODY);
        return this;
    }

    public ModelKit dome(float x, float y, float z, float radius, Color colour)
    {
        builder.Add(Mesh.Sphere(radius, 14, 8), Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(x, GROUND + y, z), colour, BODY);
        return this;
    }

    /// <summary>Four-sided roof over a w x d footprint whose eaves stand at height y.</summary>
    public ModelKit hipRoof(float x, float y, float z, float w, float d, float h, Color colour)
    {
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4f)
              * Matrix4x4.CreateScale(w * 0.7071f * 1.02f, 1f, d * 0.7071f * 1.02f)
              * Matrix4x4.CreateTranslation(x, GROUND + y + h / 2f, z);
        builder.Add(Mesh.Cone(1f, h, 4), m, colour, BODY);
        return this;
    }

    /// <summary>Gable roof along x over a w x d footprint whose eaves stand at height y.</summary>
    public ModelKit gableRoof(float x, float y, float z, float w, float d, float h, Color colour)
    {
        float side = d * 0.7071f;
        var m = Matrix4x4.CreateRotationX(MathF.PI / 4f)
              * Matrix4x4.CreateScale(1f, h * 2f / d, 1f)
              * Matrix4x4.CreateTranslation(x, GROUND + y, z);
        builder.Add(Mesh.Box(w * 1.04f, side * 1.04f, side * 1.04f), m, colour, BODY);
        return this;
    }

    /// <summary>A house: walls, a gable roof, a door and windows on the two faces the camera sees.</summary>
    public ModelKit house(float x, float z, float w, float d, float h, Color wall, Color roof)
    {
        box(x, 0, z, w, h, d, wall);
        gableRoof(x, h, z, w, d, d * 0.45f, roof);
        box(x - w * 0.2f, 0, z - d / 2f - 0.01f, w * 0.16f, h * 0.55f, 0.03f, rgb(0.4f, 0.26f, 0.16f));
        windowRow(x + w * 0.15f, h * 0.45f, z, w, d, 1, h * 0.25f);
        return this;
    }

    /// <summary>A block of floors with a window row per floor and a flat roof.</summary>
    public ModelKit block(float x, float z, float w, float d, int floors, float floorHeight, Color wall, Color roof)
    {
        float h = floors * floorHeight;
        box(x, 0, z, w, h, d, wall);
        box(x, h, z, w * 1.04f, 0.06f, d * 1.04f, roof);
        int perRow = Math.Max(1, (int)(w / 0.28f));
        for (int f = 0; f < floors; f++)
            windowRow(x, f * floorHeight + floorHeight * 0.35f, z, w, d, perRow, floorHeight * 0.4f);
        return this;
    }

    /// <summary>Window panes on the -z and -x faces of a w x d box centred at (x, z).</summary>
    public ModelKit windowRow(float x, float y, float z, float w, float d, int count, float paneHeight)
    {
        hasWindows = true;
        float pane = Math.Min(0.16f, w / (count * 2f));
        for (int i = 0; i < count; i++)
        {
            float u = (i + 0.5f) / count - 0.5f;
            builder.AddBox(new Vector3(x + u * w, GROUND + y + paneHeight / 2f, z - d / 2f - 0.012f), new Vector3(pane, paneHeight, 0.02f), null, WINDOWS);
        }
        int sideCount = Math.Max(1, (int)(d / 0.28f));
        float sidePane = Math.Min(0.16f, d / (sideCount * 2f));
        for (int i = 0; i < sideCount; i++)
        {
            float u = (i + 0.5f) / sideCount - 0.5f;
            builder.AddBox(new Vector3(x - w / 2f - 0.012f, GROUND + y + paneHeight / 2f, z + u * d), new Vector3(0.02f, paneHeight, sidePane), null, WINDOWS);
        }
        return this;
    }

    /// <summary>Rows of crops on a field of w x d.</summary>
    public ModelKit field(float x, float z, float w, float d, int rows, Color soil, Color crop)
    {
        box(x, 0, z, w, 0.04f, d, soil);
        for (int i = 0; i < rows; i++)
        {
            float u = (i + 0.5f) / rows - 0.5f;
            box(x + u * w, 0.04f, z, w / rows * 0.55f, 0.08f, d * 0.92f, crop);
        }
        return this;
    }

    /// <summary>A spot where the factory grows a tree.</summary>
    public ModelKit treeSpot(float x, float z, float size = 1f)
    {
        var spot = root.add(new ModelNode("TreeSpawnPoint") { position = new Vector3(x, GROUND, z), scale = Vector3.One * size });
        spot.decorate = obj => obj.AddComponent<Model.Tags.TreeSpawnPoint>();
        return this;
    }

    public ModelNode child(ModelNode node) => root.add(node);

    public ModelNode build()
    {
        var mesh = builder.Build(root.name);
        var body = new ModelNode("Body")
        {
            mesh = mesh,
            materials = hasWindows
                ? new[] { GameResources.loadMaterial(GameResources.BUILDING), GameResources.loadMaterial(GameResources.WINDOW) }
                : new[] { GameResources.loadMaterial(GameResources.BUILDING) },
        };
        if (hasWindows) body.decorate = obj => obj.AddComponent<RandomWindowPainter>();
        root.children.Insert(0, body);
        return root;
    }
}
