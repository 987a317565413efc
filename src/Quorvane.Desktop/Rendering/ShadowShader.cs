using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Hard planar shadows: every vertex is pushed along the light onto the ground plane (the top of the land tiles) and drawn
/// as a translucent dark surface. A vertex's darkness grows with its height, so ground tiles cast
/// nothing and buildings cast a shadow that fades towards their foot.
/// </summary>
public sealed class ShadowShader : IDisposable
{
    // The instance matrix must sit at the lit shader's attribute slots: instanced draws leave those slots
    // set up per instance in each mesh's vertex array, so another slot would break the lit draws after.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        layout(location = INSTANCE_SLOT) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform float groundY;
        out float height;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            height = world.y - groundY;
            vec3 d = lightDir.y < -0.05 ? lightDir : normalize(vec3(lightDir.x, -0.05, lightDir.z));
            vec3 ground = world.xyz - d * ((world.y - groundY) / d.y);
            ground.y = groundY + 0.01;
            gl_Position = mvp * vec4(ground, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in float height;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            float a = clamp((height - 0.04) * 4.0, 0.0, 1.0) * strength;
            if (a <= 0.004) discard;
            finalColor = vec4(0.02, 0.03, 0.06, a);
        }
        """;

    readonly int _lightDirLoc, _strengthLoc, _groundLoc;

    public Shader Shader { get; }
    public Material Material;

    /// <param name="instanceSlot">The attribute location of the lit shader's instance matrix.</param>
    public unsafe ShadowShader(int instanceSlot)
    {
        if (instanceSlot < 0) throw new ArgumentOutOfRangeException(nameof(instanceSlot));
        Shader = Raylib.LoadShaderFromMemory(VertexSource.Replace("INSTANCE_SLOT", instanceSlot.ToString(System.Globalization.CultureInfo.InvariantCulture)), FragmentSource);
        if (Shader.Id == 0 || !Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the shadow shader did not compile");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _strengthLoc = Raylib.GetShaderLocation(Shader, "strength");
        _groundLoc = Raylib.GetShaderLocation(Shader, "groundY");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Set(-Vector3.UnitY, 0.35f);
        SetGround(0.08f);
    }

    /// <summary>The light's travel direction (world space) and the darkness of a full shadow.</summary>
    public void Set(Vector3 lightDirection, float strength)
    {
        Vector3 dir = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _strengthLoc, strength, ShaderUniformDataType.Float);
    }

    /// <summary>The height of the surface the shadows fall on.</summary>
    public void SetGround(float y) => Raylib.SetShaderValue(Shader, _groundLoc, y, ShaderUniformDataType.Float);

    public unsafe void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
