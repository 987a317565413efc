/*
 * Checks when a renderer draws a shared material and when it gets a copy of its own. Reading
 * material or materials makes the copies, while sharedMaterial, SlotMaterials and HasInstance show
 * the state without making any. The order of reads therefore matters in these tests, because one
 * read can change what a later check sees. The last test covers which renderers the registry lists
 * as live.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

public class MaterialTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static MeshRenderer Renderer(string name, params Material[] shared)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = Mesh.Box(1, 1, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = shared;
        return r;
    }

    [Fact]
    public void Materials_read_makes_per_object_instances_that_leave_shared_ones_alone()
    {
        var grass = new Material("Grass") { color = Color.green };
        var wall = new Material("Wall") { renderQueue = 2500 };
        var a = Renderer("a", grass, wall);
        var b = Renderer("b", grass, wall);

        var mine = a.materials;
        mine[0].color = Color.red;
        // The single-material getter shares its copy with slot 0 of the array, so this changes
        // mine[0] and not grass.
        a.material.emission = Color.white;

        Assert.Same(mine[0], a.materials[0]);          // made once
        Assert.Same(mine[0], a.material);
        Assert.NotSame(grass, mine[0]);
        Assert.Equal("Grass", mine[0].name);
        Assert.Equal(2500, mine[1].renderQueue);        // every property copied
        Assert.Equal(Color.green, grass.color);
        Assert.Equal(Color.black, grass.emission);
        Assert.Same(grass, b.sharedMaterial);
        Assert.Equal(Color.red, a.sharedMaterial.color); // shared now reads the instance drawn

        var edited = a.materials;                        // swap one slot, keep the own copy in the other
        var swapped = new Material("Leaf02");
        edited[1] = swapped;
        // The setter compares slot by slot. Slot 0 gets back the copy the renderer already owns
        // and keeps it as its own, while slot 1 gets a foreign material and counts as shared
        // again.
        a.materials = edited;
        Assert.Same(mine[0], a.material);                // still its own: no second copy
        Assert.Same(swapped, a.SlotMaterials[1]);
        Assert.False(a.HasInstance(1));

        a.sharedMaterial = grass;                        // putting a shared one back
        // Must come before the read of a.material below, which makes a new copy of grass and puts
        // it in the slot.
        Assert.Same(grass, a.SlotMaterials[0]);
        Assert.NotSame(grass, a.material);
    }

    [Fact]
    public void A_clone_draws_the_templates_materials_until_it_asks_for_its_own()
    {
        var leaf = new Material("Leaf01");
        var template = Renderer("tree", leaf);
        // This read gives the template its own copy, so the clone is made from a renderer that no
        // longer draws leaf itself.
        var templateOwn = template.material;
        template.gameObject.SetActive(false);

        var clone = GameObject.Instantiate(template.gameObject).GetComponent<MeshRenderer>();

        Assert.Same(templateOwn, clone.sharedMaterial);
        Assert.False(clone.HasInstance(0));
        // The read copies the material before the colour is set, so the template's one stays at
        // the default white.
        clone.material.color = Color.blue;
        Assert.Equal(Color.white, templateOwn.color);
    }

    [Fact]
    public void Colour_properties_by_name_default_to_black_when_missing()
    {
        var m = new Material("Overlay");
        Assert.True(m.HasProperty(Material.ColorProperty));
        // Emission does not exist until it is set, yet reading it gives black and does not fail.
        Assert.False(m.HasProperty(Material.EmissionProperty));
        Assert.Equal(Color.black, m.GetColor("_EmissionColor"));
        m.SetColor("_EmissionColor", new Color(0.9f, 0.4f, 0.1f));
        Assert.Equal(new Color(0.9f, 0.4f, 0.1f), new Material(m).emission);
        Assert.Equal(Material.GeometryQueue, m.effectiveRenderQueue);
        // No queue is set by hand here, so the effective one follows the alpha: opaque white goes
        // to the geometry queue, alpha 0.5 to the transparent one.
        m.color = Color.white.WithAlpha(0.5f);
        Assert.Equal(Material.TransparentQueue, m.effectiveRenderQueue);
    }

    [Fact]
    public void Live_renderers_are_listed_for_the_host()
    {
        var a = Renderer("a", new Material());
        var b = Renderer("b", new Material());
        b.enabled = false;
        var c = Renderer("c", new Material());
        c.gameObject.SetActive(false);

        // Disabling the component and deactivating its object both take a renderer off the list.
        // It can be asked for by base type, as here, or by the concrete type, as below.
        Assert.Equal([a], host.Engine.Registry.Live<Renderer>());
        c.gameObject.SetActive(true);
        Assert.Equal(2, host.Engine.Registry.Live<MeshRenderer>().Count);
    }
}
