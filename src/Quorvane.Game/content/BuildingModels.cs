/*
 * Builds, in code, the tree of mesh nodes for each board piece and hands out the same finished
 * templates to all callers. A public accessor first goes through ensure(), which under a lock
 * makes the land, trees, effect and four building lists on the first call and returns at once on
 * later ones. For a building, make() gives a fresh ModelKit and a level index to one of the zone
 * methods, whose switch stacks primitives into the kit. Parts that move or carry behaviour become
 * child nodes with a decorate callback, which adds components to whatever object it is handed.
 * Results are shared, so a caller that changes a returned list or node changes it for everybody.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using static Quorvane.Content.ModelKit;
using Quorvane.Rules;

namespace Quorvane.Content;

/// <summary>
/// The procedural models of the default theme: a land piece, trees, the unlock effect and twelve
/// buildings per zone (levels 2 to 4096), growing from huts to towers, fields to silos, sheds to
/// plants with chimneys, and tents to rocket bases. Made once per process and shared.
/// </summary>
public static class BuildingModels
{
    /// <summary>
    /// Number of models per zone, indexed 0 to 11. Raising it alone adds no new shapes: index 12
    /// would fall into each zone's default branch and repeat the top model.
    /// </summary>
    public const int LEVELS = 12;

    /// <summary>
    /// Guards the first build, so two threads asking at once cannot both make the set or see half
    /// of it.
    /// </summary>
    static readonly object gate = new object();
    /// <summary>
    /// Doubles as the "already built" flag for all the static models here, so it must be the last
    /// one assigned.
    /// </summary>
    static Dictionary<string, List<ModelNode>> buildings;
    static List<ModelNode> trees;
    static ModelNode landTile, blankLandTile, unlockParticle;

    /// <summary>
    /// The list is ordered by level, so index 0 is the building for 2 and index 3 the one for 16.
    /// The lookup is by type.name, and a name other than the four zone keys set in ensure() throws
    /// KeyNotFoundException.
    /// </summary>
    public static List<ModelNode> buildingList(BuildingType type)
    {
        ensure();
        return buildings[type.name];
    }

    /// <summary>
    /// Three variants in the order of makeTree's kinds: round tree, fir, bush pair.
    /// </summary>
    public static List<ModelNode> treeList() { ensure(); return trees; }
    public static ModelNode land() { ensure(); return landTile; }
    public static ModelNode blankLand() { ensure(); return blankLandTile; }
    public static ModelNode unlockEffect() { ensure(); return unlockParticle; }

    /// <summary>
    /// Each accessor calls this before it reads a field. The check sits inside the lock, so a
    /// second caller waits for the first build to finish and then sees the complete set.
    /// </summary>
    static void ensure()
    {
        lock (gate)
        {
            if (buildings != null) return;
            landTile = makeLand(false);
            blankLandTile = makeLand(true);
            trees = new List<ModelNode> { makeTree(0), makeTree(1), makeTree(2) };
            unlockParticle = makeUnlockParticle();
            // Filled as a local and published only once all four zones are in. If a shape throws
            // on the way, buildings stays null and the next call starts the whole build again
            // instead of serving a partial set.
            var map = new Dictionary<string, List<ModelNode>>();
            map[Zones.Residential] = make(residential);
            map[Zones.Farm] = make(farm);
            map[Zones.Factory] = make(factory);
            map[Zones.Military] = make(military);
            buildings = map;
        }
    }

    /// <summary>
    /// Runs one zone's shape method once per level, each time on a new kit so that no geometry
    /// carries over from the level before.
    /// </summary>
    static List<ModelNode> make(Action<ModelKit, int> shape)
    {
        var list = new List<ModelNode>(LEVELS);
        for (int i = 0; i < LEVELS; i++)
        {
            // The shift turns the index into the tile value for the name: 2 << 0 is 2, 2 << 3 is
            // 16 and 2 << 11 is 4096.
            var kit = new ModelKit("Building" + (2 << i));
            shape(kit, i);
            list.Add(kit.build());
        }
        return list;
    }

    // ---- land and nature ----

    static ModelNode makeLand(bool blank)
    {
        // Both kinds share the soil block and the four side markers; only the normal tile gets a
        // grass layer.
        var root = new ModelNode(blank ? "BlankLandTile" : "LandTile");
        // The box is centred 0.3 below zero and is 0.6 high, so the top of the soil lies at y = 0.
        var soil = new MeshBuilder().AddBox(new Vector3(0, -0.3f, 0), new Vector3(2.42f, 0.6f, 2.42f)).Build("LandSoil");
        root.add(new ModelNode("Soil") { mesh = soil, materials = new[] { GameResources.loadMaterial(GameResources.SOIL) } });
        if (!blank)
        {
            // Spans y -0.02 to 0.08 and is 0.02 wider than the soil, so it sinks slightly into the
            // block and overhangs it by 0.01 on each side. Equal sizes would put the side faces in
            // the same plane and make them flicker.
            var grass = new MeshBuilder().AddBox(new Vector3(0, 0.03f, 0), new Vector3(2.44f, 0.1f, 2.44f)).Build("LandGrass");
            var node = root.add(new ModelNode("Grass")
            {
                mesh = grass,
                materials = new[] { GameResources.loadMaterial(GameResources.landTileMaterialPath("Default", Zones.Residential)) },
            });
            // Tags the grass object so that it can be found by component type. A blank tile has no
            // such node, so a search for the tag on it comes back empty.
            node.decorate = obj => obj.AddComponent<Model.Tags.GenericFTag>();
        }
        // The four markers have no mesh. They sit 1.25 from the centre, just outside the tile's
        // half width of 1.22, and fix the compass: north is +z, east +x, south -z and west -x.
        root.add(new ModelNode("North") { position = new Vector3(0, 0.1f, 1.25f), decorate = o => o.AddComponent<Model.Tags.NorthTag>() });
        root.add(new ModelNode("East") { position = new Vector3(1.25f, 0.1f, 0), decorate = o => o.AddComponent<Model.Tags.EastTag>() });
        root.add(new ModelNode("South") { position = new Vector3(0, 0.1f, -1.25f), decorate = o => o.AddComponent<Model.Tags.SouthTag>() });
        root.add(new ModelNode("West") { position = new Vector3(-1.25f, 0.1f, 0), decorate = o => o.AddComponent<Model.Tags.WestTag>() });
        return root;
    }

    /// <summary>
    /// Trunk and leaves are collected in separate builders because they use different materials.
    /// Each trunk is lifted by half its height so that it stands on y = 0, and the leaves start
    /// below the trunk's top so that no gap shows: the round tree's trunk ends at 0.3 and its crown
    /// begins at 0.42 - 0.2 = 0.22.
    /// </summary>
    static ModelNode makeTree(int kind)
    {
        var trunk = new MeshBuilder();
        var leaves = new MeshBuilder();
        switch (kind)
        {
            case 0: // round tree
                trunk.Add(Mesh.Cylinder(0.05f, 0.3f, 6), new Vector3(0, 0.15f, 0));
                leaves.Add(Mesh.Sphere(0.2f, 8, 6), new Vector3(0, 0.42f, 0));
                break;
            case 1: // fir
                trunk.Add(Mesh.Cylinder(0.045f, 0.2f, 6), new Vector3(0, 0.1f, 0));
                leaves.Add(Mesh.Cone(0.22f, 0.3f, 8), new Vector3(0, 0.32f, 0));
                leaves.Add(Mesh.Cone(0.16f, 0.26f, 8), new Vector3(0, 0.5f, 0));
                break;
            default: // bush pair
                trunk.Add(Mesh.Cylinder(0.04f, 0.12f, 6), new Vector3(0, 0.06f, 0));
                leaves.Add(Mesh.Sphere(0.14f, 8, 6), new Vector3(0, 0.2f, 0));
                leaves.Add(Mesh.Sphere(0.1f, 8, 6), new Vector3(0.12f, 0.14f, 0.05f));
                break;
        }
        var root = new ModelNode("Tree" + kind);
        root.add(new ModelNode("Trunk") { mesh = trunk.Build("TreeTrunk" + kind), materials = new[] { GameResources.loadMaterial(GameResources.TRUNK) } });
        root.add(new ModelNode("Leaves") { mesh = leaves.Build("TreeLeaves" + kind), materials = new[] { GameResources.loadMaterial(GameResources.LEAF) } });
        return root;
    }

    /// <summary>
    /// A node without a mesh: the effect consists wholly of the components its callback adds. The
    /// particle system is set up before FireworksParticleManager joins it, so the manager is added
    /// to an object that already has a configured system.
    /// </summary>
    static ModelNode makeUnlockParticle()
    {
        var root = new ModelNode("UnlockNewBuildingParticle");
        root.decorate = obj =>
        {
            var p = obj.AddComponent<ParticleSystem>();
            ParticleEffects.fireworks(p);
            obj.AddComponent<FireworksParticleManager>();
        };
        return root;
    }

    // ---- colours ----

    static readonly Color cream = rgb(0.95f, 0.9f, 0.78f), white = rgb(0.93f, 0.93f, 0.9f), pastelBlue = rgb(0.7f, 0.82f, 0.92f);
    static readonly Color pastelPink = rgb(0.95f, 0.78f, 0.75f), roofRed = rgb(0.75f, 0.25f, 0.2f), roofBrown = rgb(0.5f, 0.32f, 0.22f);
    static readonly Color roofBlue = rgb(0.3f, 0.4f, 0.6f), slate = rgb(0.35f, 0.37f, 0.42f), glass = rgb(0.55f, 0.7f, 0.85f);
    static readonly Color soil = rgb(0.45f, 0.32f, 0.2f), wheat = rgb(0.9f, 0.78f, 0.35f), crop = rgb(0.35f, 0.65f, 0.25f);
    static readonly Color barnRed = rgb(0.68f, 0.18f, 0.15f), silo = rgb(0.78f, 0.78f, 0.8f), wood = rgb(0.55f, 0.4f, 0.25f);
    static readonly Color concrete = rgb(0.62f, 0.62f, 0.65f), steel = rgb(0.45f, 0.5f, 0.56f), brick = rgb(0.62f, 0.3f, 0.22f);
    static readonly Color darkRoof = rgb(0.28f, 0.3f, 0.33f), hazard = rgb(0.9f, 0.7f, 0.15f);
    static readonly Color olive = rgb(0.42f, 0.45f, 0.25f), khaki = rgb(0.7f, 0.64f, 0.45f), camo = rgb(0.3f, 0.35f, 0.2f);
    static readonly Color sand = rgb(0.8f, 0.72f, 0.5f), gunmetal = rgb(0.3f, 0.32f, 0.3f);

    // ---- residential: huts, houses, apartment blocks, towers ----

    static void residential(ModelKit k, int level)
    {
        // Box and roof calls take x, base height, z, so a roof's second number repeats the height
        // of the wall under it, as with 0.3 here. The house and block calls take only x and z.
        // When a wall height changes, the parts resting on it must be changed by hand.
        switch (level)
        {
            case 0:
                k.box(0, 0, 0, 0.5f, 0.3f, 0.45f, wood).hipRoof(0, 0.3f, 0, 0.6f, 0.55f, 0.3f, wheat).treeSpot(0.6f, 0.5f).treeSpot(-0.6f, -0.4f);
                break;
            case 1:
                k.house(0, 0, 0.75f, 0.6f, 0.45f, cream, roofRed).treeSpot(0.65f, 0.6f).treeSpot(-0.7f, 0.55f);
                break;
            case 2:
                k.house(-0.4f, -0.3f, 0.65f, 0.55f, 0.42f, cream, roofRed).house(0.45f, 0.35f, 0.65f, 0.55f, 0.42f, pastelBlue, roofBlue).treeSpot(0.6f, -0.6f);
                break;
            case 3:
                // The brick box is a chimney that starts at the 0.6 wall height and rises to 1.0,
                // passing through the roof.
                k.house(0, 0, 1.1f, 0.8f, 0.6f, pastelPink, roofBrown).box(0.3f, 0.6f, 0.15f, 0.12f, 0.4f, 0.12f, brick).treeSpot(-0.75f, 0.7f).treeSpot(0.75f, -0.75f);
                break;
            case 4:
                k.house(-0.6f, 0, 0.5f, 0.7f, 0.5f, cream, roofRed).house(0, 0, 0.5f, 0.7f, 0.55f, pastelBlue, roofBlue).house(0.6f, 0, 0.5f, 0.7f, 0.5f, pastelPink, roofBrown).treeSpot(0, 0.8f);
                break;
            case 5:
                k.block(0, 0, 1.2f, 0.9f, 2, 0.4f, cream, slate).box(0, 0, -0.5f, 0.3f, 0.3f, 0.1f, roofBrown).treeSpot(-0.8f, 0.75f).treeSpot(0.8f, 0.75f);
                break;
            case 6:
                k.block(0, 0, 1.3f, 1.0f, 3, 0.38f, white, slate).treeSpot(-0.85f, -0.85f).treeSpot(0.85f, 0.8f);
                break;
            case 7:
                k.block(-0.45f, 0, 0.75f, 1.3f, 4, 0.36f, pastelBlue, slate).block(0.5f, 0.1f, 0.75f, 1.1f, 3, 0.36f, cream, slate).treeSpot(0.6f, -0.8f);
                break;
            case 8:
                k.block(0, 0, 0.95f, 0.95f, 6, 0.34f, white, slate).box(0, 0, 0, 1.5f, 0.1f, 1.5f, concrete).treeSpot(-0.85f, 0.85f).treeSpot(0.85f, -0.85f);
                break;
            case 9:
                k.block(-0.45f, -0.4f, 0.7f, 0.7f, 7, 0.33f, pastelBlue, slate).block(0.45f, 0.4f, 0.7f, 0.7f, 5, 0.33f, cream, slate).block(0.45f, -0.45f, 0.6f, 0.6f, 3, 0.33f, white, slate);
                break;
            case 10:
                // Ten storeys of 0.3 reach 3.0, so the rooftop box starts at 3.06, just above
                // them. Changing the storey count or height means moving this box too.
                k.box(0, 0, 0, 1.6f, 0.15f, 1.6f, concrete).block(0, 0, 0.9f, 0.9f, 10, 0.3f, glass, slate).box(0, 3.06f, 0, 0.5f, 0.3f, 0.5f, slate).treeSpot(-0.9f, 0.9f);
                break;
            default:
                // The mast shares x and z with the taller tower, whose 13 storeys of 0.28 reach
                // 3.64, and its base at 3.7 follows from that.
                k.box(0, 0, 0, 1.8f, 0.15f, 1.8f, concrete)
                 .block(-0.4f, -0.3f, 0.7f, 0.7f, 13, 0.28f, glass, slate)
                 .block(0.45f, 0.4f, 0.65f, 0.65f, 10, 0.28f, white, slate)
                 .cone(-0.4f, 3.7f, -0.3f, 0.08f, 0.8f, steel, 6);
                break;
        }
    }

    // ---- farms: fields, barns, silos, windmills ----

    static void farm(ModelKit k, int level)
    {
        switch (level)
        {
            case 0:
                k.field(0, 0, 1.2f, 1.0f, 4, soil, crop);
                break;
            case 1:
                k.field(0, 0, 1.6f, 1.4f, 6, soil, wheat).box(0.5f, 0, 0.5f, 0.06f, 0.4f, 0.06f, wood).box(0.5f, 0.3f, 0.5f, 0.3f, 0.05f, 0.05f, wood);
                break;
            case 2:
                k.field(-0.3f, 0, 1.2f, 1.6f, 5, soil, crop).box(0.65f, 0, 0.3f, 0.45f, 0.35f, 0.5f, wood).hipRoof(0.65f, 0.35f, 0.3f, 0.5f, 0.55f, 0.2f, roofBrown);
                break;
            case 3:
                k.box(0, 0, 0, 1.0f, 0.6f, 0.8f, barnRed).gableRoof(0, 0.6f, 0, 1.0f, 0.8f, 0.4f, darkRoof).box(0, 0, -0.41f, 0.35f, 0.45f, 0.03f, white).treeSpot(0.75f, 0.75f);
                break;
            case 4:
                // A silo is a cylinder with a dome of the same radius whose base height equals the
                // cylinder's height, here 0.22 and 1.0. The later farms repeat this pairing, so
                // both calls have to change together.
                k.box(-0.25f, 0, 0, 0.9f, 0.6f, 0.8f, barnRed).gableRoof(-0.25f, 0.6f, 0, 0.9f, 0.8f, 0.38f, darkRoof).cylinder(0.6f, 0, 0.3f, 0.22f, 1.0f, silo).dome(0.6f, 1.0f, 0.3f, 0.22f, silo);
                break;
            case 5:
                k.box(-0.3f, 0, -0.2f, 0.9f, 0.6f, 0.8f, barnRed).gableRoof(-0.3f, 0.6f, -0.2f, 0.9f, 0.8f, 0.38f, darkRoof)
                 .cylinder(0.55f, 0, 0.1f, 0.2f, 1.1f, silo).dome(0.55f, 1.1f, 0.1f, 0.2f, silo)
                 .cylinder(0.55f, 0, 0.6f, 0.2f, 0.9f, silo).dome(0.55f, 0.9f, 0.6f, 0.2f, silo).field(-0.3f, 0.6f, 1.0f, 0.5f, 4, soil, wheat);
                break;
            case 6:
                k.box(-0.45f, 0, 0, 0.6f, 0.4f, 1.6f, glass).gableRoof(-0.45f, 0.4f, 0, 1.6f, 0.6f, 0.25f, glass)
                 .box(0.35f, 0, 0, 0.6f, 0.4f, 1.6f, glass).box(0.35f, 0.4f, 0, 0.62f, 0.05f, 1.62f, white).field(0.35f, 0.05f, 0.5f, 1.4f, 3, soil, crop);
                break;
            case 7:
                // The helper adds both the tower and its turning blades to this kit, and the field
                // is then laid in front of it.
                windmill(k, 0.2f, 0.1f);
                k.field(-0.4f, -0.35f, 1.0f, 1.0f, 5, soil, wheat);
                break;
            case 8:
                k.box(0, 0, 0, 1.5f, 0.7f, 0.9f, barnRed).gableRoof(0, 0.7f, 0, 1.5f, 0.9f, 0.42f, darkRoof)
                 .box(-0.4f, 0, -0.46f, 0.3f, 0.5f, 0.03f, white).box(0.4f, 0, -0.46f, 0.3f, 0.5f, 0.03f, white).cylinder(0.75f, 0, 0.7f, 0.2f, 1.2f, silo).dome(0.75f, 1.2f, 0.7f, 0.2f, silo);
                break;
            case 9:
                // Four silos in a row that step up in height: x runs -0.6, -0.2, 0.2, 0.6 while
                // the height runs 1.4, 1.5, 1.6, 1.7. Each dome repeats its silo's expressions to
                // stay on top.
                for (int i = 0; i < 4; i++) k.cylinder(-0.6f + i * 0.4f, 0, 0.4f, 0.18f, 1.4f + i * 0.1f, silo).dome(-0.6f + i * 0.4f, 1.4f + i * 0.1f, 0.4f, 0.18f, silo);
                k.box(0, 0, -0.45f, 1.5f, 0.5f, 0.6f, barnRed).gableRoof(0, 0.5f, -0.45f, 1.5f, 0.6f, 0.3f, darkRoof);
                break;
            case 10:
                windmill(k, -0.45f, 0.45f);
                // Two storeys of 0.4 make 0.8, which is the base height of the steel pipe standing
                // on the roof.
                k.block(0.35f, -0.3f, 1.0f, 0.9f, 2, 0.4f, silo, darkRoof).cylinder(0.7f, 0.8f, 0.3f, 0.12f, 0.5f, steel);
                break;
            default:
                k.box(0, 0, 0, 1.9f, 0.12f, 1.9f, concrete).dome(0, 0.12f, 0, 0.85f, glass).field(0, 0.12f, 1.2f, 1.2f, 5, soil, crop)
                 .cylinder(-0.8f, 0.12f, -0.8f, 0.14f, 1.5f, silo).cylinder(0.8f, 0.12f, -0.8f, 0.14f, 1.5f, silo);
                break;
        }
    }

    /// <summary>
    /// The tower goes into the kit's own geometry, while the blades become a child node, because
    /// they must turn without the tower.
    /// </summary>
    static void windmill(ModelKit k, float x, float z)
    {
        k.frustum(x, 0, z, 0.3f, 0.18f, 1.5f, white).cone(x, 1.5f, z, 0.22f, 0.3f, barnRed, 10);
        var blades = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            // Gives quarter turns of 0, 90, 180 and 270 degrees.
            var rot = Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            // Row-vector order: the blade is first moved out from the hub, to between 0.025 and
            // 0.775, and then swung round it. With the factors swapped, each blade would turn
            // about its own middle and all four would end up in one heap above the hub.
            blades.Add(Mesh.Box(0.1f, 0.75f, 0.02f), Matrix4x4.CreateTranslation(0, 0.4f, 0) * rot, wood);
        }
        blades.Add(Mesh.Sphere(0.06f, 8, 6), Vector3.Zero, darkRoof);
        // The node's origin is the hub, so turning the node turns the blades in place. At height
        // 1.35 the tower has narrowed to a radius of about 0.19, and the 0.26 offset keeps the
        // blades clear of its front. A child's position includes GROUND explicitly, unlike the
        // heights passed to the kit's shapes.
        var node = k.child(new ModelNode("Blades")
        {
            mesh = blades.Build("WindmillBlades"),
            materials = new[] { GameResources.loadMaterial(GameResources.BUILDING) },
            position = new Vector3(x, GROUND + 1.35f, z - 0.26f),
            spins = true,
        });
        node.decorate = obj => obj.AddComponent<Quorvane.Rotor>().speed = 90f;
    }

    // ---- factories: sheds, workshops, chimneys, plants ----

    static void chimney(ModelKit k, float x, float z, float h, float r = 0.09f)
    {
        // The dark rim fills the top 0.1 of the stack and is a fifth wider. With h = 0.9 and the
        // default radius it runs from 0.8 to 0.9 with a radius of 0.108.
        k.cylinder(x, 0, z, r, h, brick, 10).cylinder(x, h - 0.1f, z, r * 1.2f, 0.1f, darkRoof, 10);
        // An empty node 0.05 above the mouth, from which the smoke rises. Because it is derived
        // from h, a taller chimney carries its smoke along.
        var smoke = k.child(new ModelNode("Smoke") { position = new Vector3(x, GROUND + h + 0.05f, z) });
        smoke.decorate = obj => ParticleEffects.smoke(obj.AddComponent<ParticleSystem>());
    }

    static void factory(ModelKit k, int level)
    {
        switch (level)
        {
            case 0:
                k.box(0, 0, 0, 0.7f, 0.35f, 0.55f, concrete).gableRoof(0, 0.35f, 0, 0.7f, 0.55f, 0.2f, darkRoof);
                break;
            case 1:
                k.box(0, 0, 0, 0.9f, 0.4f, 0.7f, concrete).gableRoof(0, 0.4f, 0, 0.9f, 0.7f, 0.22f, darkRoof);
                chimney(k, 0.3f, 0.2f, 0.9f);
                break;
            case 2:
                k.block(0, 0, 1.1f, 0.8f, 1, 0.5f, concrete, darkRoof);
                chimney(k, -0.3f, 0.2f, 1.0f);
                chimney(k, 0.2f, 0.2f, 1.1f);
                break;
            case 3:
                // Three bays, 0.45 wide and 0.45 apart, so their walls meet and read as one hall
                // with three roofs.
                for (int i = 0; i < 3; i++) k.box(-0.45f + i * 0.45f, 0, 0, 0.45f, 0.45f, 1.0f, steel).gableRoof(-0.45f + i * 0.45f, 0.45f, 0, 1.0f, 0.45f, 0.2f, darkRoof);
                chimney(k, 0.5f, 0.6f, 1.2f);
                break;
            case 4:
                k.block(-0.2f, 0, 1.1f, 1.0f, 2, 0.4f, concrete, darkRoof).box(0.75f, 0, -0.4f, 0.3f, 0.3f, 0.3f, hazard);
                chimney(k, 0.6f, 0.4f, 1.4f, 0.11f);
                break;
            case 5:
                k.block(0, 0, 1.4f, 1.0f, 2, 0.42f, steel, darkRoof).cylinder(-0.6f, 0, 0.65f, 0.2f, 0.7f, silo);
                chimney(k, 0.3f, 0.3f, 1.5f);
                chimney(k, 0.6f, 0.3f, 1.3f);
                break;
            case 6:
                k.block(-0.2f, -0.2f, 1.2f, 1.2f, 2, 0.45f, concrete, darkRoof).cylinder(0.7f, 0, 0.7f, 0.22f, 0.9f, steel).cylinder(0.7f, 0, 0.2f, 0.22f, 0.9f, steel);
                chimney(k, -0.5f, 0.6f, 1.7f, 0.12f);
                break;
            case 7:
                k.frustum(0.45f, 0, 0.45f, 0.5f, 0.32f, 1.3f, concrete, 16).block(-0.4f, -0.4f, 0.9f, 0.9f, 2, 0.4f, steel, darkRoof);
                chimney(k, -0.7f, 0.5f, 1.6f);
                break;
            case 8:
                k.block(0, -0.3f, 1.6f, 0.9f, 3, 0.4f, steel, darkRoof);
                chimney(k, -0.5f, 0.5f, 1.9f, 0.12f);
                chimney(k, 0, 0.5f, 2.1f, 0.12f);
                chimney(k, 0.5f, 0.5f, 1.9f, 0.12f);
                break;
            case 9:
                k.frustum(-0.45f, 0, 0.45f, 0.5f, 0.32f, 1.5f, concrete, 16).frustum(0.5f, 0, 0.45f, 0.5f, 0.32f, 1.5f, concrete, 16).block(0, -0.55f, 1.6f, 0.7f, 2, 0.4f, steel, darkRoof);
                break;
            case 10:
                // The slab is 0.12 thick, so the silo starts at 0.12 to stand on it. The block
                // call has no base height to set, so the building rises through the slab instead.
                k.box(0, 0, 0, 1.9f, 0.12f, 1.9f, concrete).block(-0.2f, -0.3f, 1.3f, 1.1f, 4, 0.4f, steel, darkRoof).cylinder(0.75f, 0.12f, 0.7f, 0.25f, 1.2f, silo);
                chimney(k, -0.6f, 0.65f, 2.3f, 0.13f);
                chimney(k, 0.1f, 0.65f, 2.5f, 0.13f);
                break;
            default:
                k.box(0, 0, 0, 1.95f, 0.12f, 1.95f, concrete)
                 .frustum(-0.5f, 0.12f, 0.5f, 0.45f, 0.3f, 1.7f, concrete, 16).frustum(0.5f, 0.12f, 0.5f, 0.45f, 0.3f, 1.7f, concrete, 16)
                 .block(0, -0.5f, 1.7f, 0.8f, 4, 0.4f, steel, darkRoof);
                chimney(k, 0.85f, -0.85f, 2.8f, 0.12f);
                chimney(k, -0.85f, -0.85f, 2.6f, 0.12f);
                break;
        }
    }

    // ---- military: tents, bunkers, towers, units, rockets ----

    static void tent(ModelKit k, float x, float z, float size)
    {
        // All measures scale with size, so one number resizes the tent. Size 0.6 gives a 0.72 by
        // 0.6 canvas 0.36 high, with an entrance flap 0.18 wide, 0.21 high and 0.21 towards -z
        // from the middle.
        k.gableRoof(x, 0, z, size * 1.2f, size, size * 0.6f, olive).box(x, 0, z - size * 0.35f, size * 0.3f, size * 0.35f, 0.02f, camo);
    }

    /// <summary>
    /// Adds one soldier with its feet on the ground: the body spans 0 to 0.14 and the head's lower
    /// edge, 0.18 - 0.04, rests on it. Each soldier is a child node of its own so that it can be
    /// animated apart from the building.
    /// </summary>
    static void unit(ModelKit k, float x, float z)
    {
        var soldier = new MeshBuilder();
        soldier.Add(Mesh.Box(0.09f, 0.14f, 0.06f), new Vector3(0, 0.07f, 0), camo);
        soldier.Add(Mesh.Sphere(0.04f, 6, 4), new Vector3(0, 0.18f, 0), sand);
        var node = k.child(new ModelNode("Unit")
        {
            mesh = soldier.Build("Soldier"),
            materials = new[] { GameResources.loadMaterial(GameResources.BUILDING) },
            position = new Vector3(x, GROUND, z),
        });
        node.decorate = obj =>
        {
            // The Animator goes on first, so it is already there when MilitaryAnimatorManager is
            // added; the tank keeps the same order.
            obj.AddComponent<Animator>();
            obj.AddComponent<MilitaryAnimatorManager>();
        };
    }

    /// <summary>
    /// The model is built around its own origin with the tracks' underside at y = 0, so scaling by
    /// s leaves it standing at GROUND.
    /// </summary>
    static void tank(ModelKit k, float x, float z, float s)
    {
        var m = new MeshBuilder();
        m.Add(Mesh.Box(0.7f, 0.18f, 0.45f), new Vector3(0, 0.09f, 0), gunmetal);
        m.Add(Mesh.Box(0.62f, 0.14f, 0.38f), new Vector3(0, 0.25f, 0), olive);
        m.Add(Mesh.Box(0.3f, 0.13f, 0.26f), new Vector3(-0.05f, 0.38f, 0), camo);
        // The gun runs along x from 0.075 to 0.525. Its inner end lies inside the turret, which
        // ends at 0.1, so no gap opens between them.
        m.Add(Mesh.Box(0.45f, 0.05f, 0.05f), new Vector3(0.3f, 0.39f, 0), gunmetal);
        var node = k.child(new ModelNode("Tank")
        {
            mesh = m.Build("Tank"),
            materials = new[] { GameResources.loadMaterial(GameResources.BUILDING) },
            position = new Vector3(x, GROUND, z),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f),
            scale = Vector3.One * s,
        });
        node.decorate = obj =>
        {
            obj.AddComponent<Animator>();
            obj.AddComponent<MilitaryAnimatorManager>();
        };
    }

    /// <summary>
    /// Builds a row of rockets along x, each under a launcher node of its own, and a pad fitted to
    /// their number. The flag is passed on to the RocketLauncherAnimator that governs the whole
    /// row.
    /// </summary>
    static void rocketPad(ModelKit k, float x, float z, bool ordered, int count)
    {
        var launchers = k.child(new ModelNode("Rockets") { position = new Vector3(x, GROUND, z) });
        for (int i = 0; i < count; i++)
        {
            // Centres the row on the pad: three rockets stand at -0.28, 0 and 0.28, four at -0.42,
            // -0.14, 0.14 and 0.42. The division by 2f keeps the half step for even counts.
            float ox = (i - (count - 1) / 2f) * 0.28f;
            var rocket = new MeshBuilder();
            rocket.Add(Mesh.Cylinder(0.06f, 0.5f, 8), new Vector3(0, 0.25f, 0), white);
            rocket.Add(Mesh.Cone(0.06f, 0.16f, 8), new Vector3(0, 0.58f, 0), roofRed);
            var launcher = launchers.add(new ModelNode("Launcher" + i) { position = new Vector3(ox, 0.1f, 0) });
            var body = launcher.add(new ModelNode("Rocket")
            {
                mesh = rocket.Build("Rocket"),
                materials = new[] { GameResources.loadMaterial(GameResources.BUILDING) },
            });
            // The exhaust is the rocket's sibling, not its child, so moving the rocket node does
            // not by itself drag the particle source along.
            var exhaust = launcher.add(new ModelNode("Exhaust"));
            exhaust.decorate = obj =>
            {
                obj.AddComponent<Model.Tags.GenericATag>();
                ParticleEffects.exhaust(obj.AddComponent<ParticleSystem>());
            };
            launcher.decorate = obj =>
            {
                var rl = obj.AddComponent<RocketLauncher>();
                rl.flyRocket = true;
                // Looks the rocket up by name, so the string must match the name of the body node
                // above, and that child must already exist when this callback runs.
                rl.rocket = obj.Transform.Find("Rocket");
            };
        }
        // The pad's width follows the count, 1.0 for three rockets and 1.3 for four. Its height of
        // 0.1 is the same 0.1 by which the launchers are raised, so change both together.
        k.box(x, 0, z, count * 0.3f + 0.1f, 0.1f, 0.35f, gunmetal);
        launchers.decorate = obj => obj.AddComponent<RocketLauncherAnimator>().orderedLaunch = ordered;
    }

    static void military(ModelKit k, int level)
    {
        switch (level)
        {
            case 0:
                tent(k, 0, 0, 0.6f);
                break;
            case 1:
                tent(k, -0.35f, -0.2f, 0.55f);
                tent(k, 0.4f, 0.3f, 0.55f);
                unit(k, 0.3f, -0.5f);
                break;
            case 2:
                k.cylinder(0, 0, 0, 0.55f, 0.3f, sand, 14).dome(0, 0.3f, 0, 0.5f, khaki);
                unit(k, -0.6f, -0.5f);
                unit(k, 0.6f, -0.55f);
                break;
            case 3:
                // Four legs from one counter: parity picks the side in x and the halves 0-1 and
                // 2-3 pick the side in z, giving each corner once. The legs are 1.1 high, where
                // the cabin above them starts.
                for (int i = 0; i < 4; i++) k.box(i % 2 == 0 ? -0.25f : 0.25f, 0, i < 2 ? -0.25f : 0.25f, 0.06f, 1.1f, 0.06f, wood);
                k.box(0, 1.1f, 0, 0.7f, 0.25f, 0.7f, wood).hipRoof(0, 1.35f, 0, 0.8f, 0.8f, 0.3f, olive);
                unit(k, 0.6f, -0.6f);
                break;
            case 4:
                k.block(0, 0.1f, 1.4f, 0.7f, 1, 0.45f, khaki, olive);
                unit(k, -0.5f, -0.6f);
                unit(k, 0, -0.65f);
                unit(k, 0.5f, -0.6f);
                break;
            case 5:
                k.block(-0.2f, 0.3f, 1.3f, 0.7f, 2, 0.38f, khaki, olive).box(0.7f, 0, -0.5f, 0.4f, 0.12f, 0.4f, sand);
                unit(k, -0.5f, -0.5f);
                unit(k, -0.2f, -0.6f);
                unit(k, 0.1f, -0.5f);
                unit(k, 0.4f, -0.65f);
                break;
            case 6:
                k.box(0, 0, 0, 1.7f, 0.06f, 1.7f, sand);
                tank(k, 0, 0, 1.2f);
                break;
            case 7:
                k.box(0, 0, 0, 1.8f, 0.06f, 1.8f, sand);
                tank(k, -0.4f, 0.35f, 1.0f);
                tank(k, 0.4f, -0.35f, 1.0f);
                break;
            case 8:
                k.block(-0.4f, 0.45f, 1.0f, 0.7f, 2, 0.4f, khaki, olive).cylinder(0.55f, 0, -0.45f, 0.3f, 0.25f, gunmetal).box(0.75f, 0.2f, -0.25f, 0.6f, 0.08f, 0.08f, gunmetal);
                tank(k, -0.45f, -0.5f, 0.9f);
                break;
            case 9:
                k.box(0, 0, 0, 1.8f, 0.08f, 1.8f, concrete);
                rocketPad(k, 0, 0.1f, true, 3);
                unit(k, -0.6f, -0.7f);
                unit(k, 0.6f, -0.7f);
                break;
            case 10:
                // A walled fort on the +z half of the tile: front and back walls at z = 0 and
                // 0.86, side walls at x = -0.86 and 0.86 that overlap them by 0.01. The keep
                // stands in the middle at z = 0.43, and the tank waits outside at -z.
                k.box(0, 0, 0, 1.9f, 0.5f, 0.18f, sand).box(0, 0, 0.86f, 1.9f, 0.5f, 0.18f, sand);
                k.box(-0.86f, 0, 0.43f, 0.18f, 0.5f, 0.7f, sand).box(0.86f, 0, 0.43f, 0.18f, 0.5f, 0.7f, sand);
                k.block(0, 0.43f, 0.9f, 0.6f, 3, 0.38f, khaki, olive);
                // Places a round tower at each corner where the walls meet, using the same parity
                // and halves scheme as the watchtower's legs. At 0.75 they stand above the 0.5
                // walls and hide the joints.
                for (int i = 0; i < 4; i++) k.cylinder(i % 2 == 0 ? -0.86f : 0.86f, 0, i < 2 ? 0 : 0.86f, 0.16f, 0.75f, khaki);
                tank(k, 0, -0.6f, 0.9f);
                break;
            default:
                k.box(0, 0, 0, 1.95f, 0.1f, 1.95f, concrete).block(-0.45f, 0.45f, 0.9f, 0.8f, 5, 0.36f, khaki, olive)
                 .cylinder(-0.45f, 1.9f, 0.45f, 0.03f, 0.6f, steel);
                // The top level passes false and four rockets, where the launch site two levels
                // below passes true and three.
                rocketPad(k, 0.45f, -0.45f, false, 4);
                tank(k, 0.55f, 0.55f, 0.8f);
                break;
        }
    }
}
