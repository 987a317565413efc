using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A rectangle filled with a sprite tinted by the colour, or with the colour alone when there is no sprite.</summary>
public class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Portion shown for <see cref="ImageType.Filled"/>, 0..1 from the left.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;

    /// <summary>The sprite's name (setting it gives a sprite the host resolves by name).</summary>
    public string spriteName
    {
        get => sprite?.name;
        set => sprite = value == null ? null : new Sprite(value);
    }

    public Texture2D texture => sprite?.texture;
}
