using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>Gives a building's windows one of a few colours, so equal buildings do not look identical.</summary>
public class RandomWindowPainter : Component
{
    public Material matToReplace;
    public Material[] materials;

    // Shared across hosts on other threads (neighbours), so the thread-safe generator.
    static System.Random random => EngineRandom.Current;

    protected override void Start()
    {
        matToReplace ??= GameResources.loadMaterial(GameResources.WINDOW);
        if (materials == null)
        {
            materials = new Material[GameResources.WINDOW_VARIANTS];
            for (int i = 0; i < materials.Length; i++) materials[i] = GameResources.loadMaterial(GameResources.windowMaterialPath(i));
        }
        var r = gameObject.GetComponent<MeshRenderer>();
        if (r == null || matToReplace == null || materials.Length == 0) return;
        var mats = r.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i] != null && mats[i].name == matToReplace.name) mats[i] = materials[random.Next(materials.Length)];
        }
        r.sharedMaterials = mats;
    }
}
