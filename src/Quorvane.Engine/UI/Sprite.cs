using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>An image for UI: a name the host can resolve, and optionally pixels made in code.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture = null)
    {
        this.name = name;
        this.texture = texture;
    }

    public string name { get; }
    public Texture2D texture { get; }

    public static Sprite Create(Texture2D texture, string name = null) => new(name ?? texture?.name, texture);

    public override string ToString() => $"Sprite '{name}'";
}
