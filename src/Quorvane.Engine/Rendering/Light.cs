namespace Quorvane.Engine.Rendering;

/// <summary>A light the host shades with; directional lights shine along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights in world units.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of spot lights in degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public int cullingMask = LayerMask.Everything;

    /// <summary>Live lights, for the host.</summary>
    public static Light[] GetLights() => Engine.Current.Registry.Live<Light>().ToArray();
}
