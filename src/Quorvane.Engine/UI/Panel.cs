using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>An <see cref="Image"/> used as a background; translucent white unless coloured.</summary>
public class Panel : Image
{
    public Panel() => color = new Color(1f, 1f, 1f, 0.392f);
}
