namespace Quorvane.Engine.Rendering;

/// <summary>A named motion of <see cref="length"/> seconds that the host or a game component plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; set; }
    public bool loop { get; set; }
    public float speed { get; set; } = 1f;
}
