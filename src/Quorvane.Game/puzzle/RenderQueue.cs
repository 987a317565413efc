using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>Puts the materials of the object's first renderer into a given drawing order.</summary>
public class RenderQueue : Component
{
    public int queueValue = Material.TransparentQueue;

    protected override void Start()
    {
        var r = gameObject.GetComponentInChildren<MeshRenderer>(true);
        if (r == null) return;
        foreach (var m in r.materials) m.renderQueue = queueValue;
    }
}
