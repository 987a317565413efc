using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>Colours its image green when the app talks to a backend other than production.</summary>
public class DevChecker : Component
{
    protected override void Start()
    {
        var env = GameController.controller?.environment ?? "prod";
        if (env == "prod") return;
        var image = gameObject.GetComponent<Image>();
        if (image != null) image.color = Color.green;
    }
}
