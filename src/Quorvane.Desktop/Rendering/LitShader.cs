/*
 * Compiles one GLSL program and wraps it in a Raylib material for instanced mesh draws. The
 * constructor looks up the uniform locations, binds the material and sets a starting light. Light
 * values stay in the program until SetLight runs again, while SetSurface has to run before each
 * draw whose colour, emission or unlit flag differs. Both write state that the next draw with
 * Material picks up, so call order matters.
 */
using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The one mesh shader: per-instance model matrix (so repeated meshes draw in one instanced call),
/// material colour times vertex colour, one directional light plus ambient, emission added on top.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The inverse transpose keeps normals perpendicular to their surface when an instance is
    /// scaled unevenly; the fragment stage restores unit length.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalMatrix * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A zero-length normal counts as fully lit, which avoids dividing by zero. With light 0.8 and
    /// ambient 0.35, a surface facing the light is shaded 1.15 and one facing away 0.35; unlit = 1
    /// replaces either with 1.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            float len = length(fragNormal);
            float diffuse = len > 0.0 ? max(dot(fragNormal / len, -lightDir), 0.0) : 1.0;
            vec4 baseColor = colDiffuse * fragColor;
            vec3 shade = mix(ambient + lightColor * diffuse, vec3(1.0), unlit);
            finalColor = vec4(baseColor.rgb * shade + emission, baseColor.a);
        }
        """;

    readonly int _emissionLoc, _lightDirLoc, _lightColorLoc, _ambientLoc, _unlitLoc;

    public Shader Shader { get; }
    /// <summary>A Raylib material bound to this shader; its diffuse colour is set per batch.</summary>
    public Material Material;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || !Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the mesh shader did not compile");
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this slot,
        // so the custom name must be registered by hand.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        _lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        _unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        SetLight(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), Vector3.One * 0.8f, Vector3.One * 0.35f);
    }

    /// <summary>Light direction is the way the light travels (world space).</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // Normalizing a zero vector would give NaN, so it falls back to light travelling straight
        // down.
        Vector3 dir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    public unsafe void SetSurface(Vector4 color, Vector3 emission, bool unlit = false)
    {
        Raylib.SetShaderValue(Shader, _unlitLoc, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // Colour goes through the material map as bytes, so it saturates at 1; emission is sent as
        // floats and can exceed 1.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
            ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
        Raylib.SetShaderValue(Shader, _emissionLoc, emission, ShaderUniformDataType.Vec3);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public unsafe void Dispose()
    {
        // The default material owns only the default texture; unload the shader ourselves.
        Raylib.UnloadShader(Shader);
        // Maps is native memory from LoadMaterialDefault, which the garbage collector does not
        // free.
        Raylib.MemFree(Material.Maps);
    }
}
