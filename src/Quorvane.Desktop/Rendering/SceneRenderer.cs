using System.Numerics;
using System.Runtime.InteropServices;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using Camera = Quorvane.Engine.Rendering.Camera;
using GameEngine = Quorvane.Engine.Engine;
using Light = Quorvane.Engine.Rendering.Light;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Draws every live camera's view (in depth order) of the live mesh renderers and particle systems:
/// one instanced draw per batch (or its merged static copy once it stands still), lit by the first
/// directional light, with planar shadows at high quality.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    const int GlDepthBufferBit = 0x100;

    [DllImport("libGL.so.1")]
    static extern void glClear(uint mask);

    [DllImport("libGL.so.1")]
    static extern void glFlush();

    /// <summary>
    /// Triangles submitted between flushes. Software GL (Mesa llvmpipe) bins a frame's triangles on the calling
    /// thread and rasterises them on its worker threads only once flushed: flushing along the way lets the workers
    /// draw the first part while the rest is submitted, instead of all of it after the last draw.
    /// </summary>
    public int FlushEveryTriangles { get; set; } = 4000;
    long _sinceFlush;
    bool _flushMissing;

    readonly MeshCache _meshes = new();
    readonly LitShader _shader = new();
    readonly ShadowShader _shadow;
    readonly RenderBatcher _batcher = new();
    readonly StaticBatches _static = new();
    readonly List<Camera> _cameras = new();
    // The merged copy each batch of the current camera drew with (null: instanced), for the shadow pass.
    readonly List<Raylib_cs.Mesh[]> _mergedOf = new();
    readonly Texture2D _particleSprite;
    Matrix4x4[] _instances = new Matrix4x4[256];
    static readonly Matrix4x4[] Identity = { Matrix4x4.Identity };

    public unsafe SceneRenderer()
    {
        _shadow = new ShadowShader(_shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel]);
        Image dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particleSprite = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleSprite, TextureFilter.Bilinear);
    }

    public MeshCache Meshes => _meshes;
    public LitShader Shader => _shader;
    /// <summary>Instanced draws issued in the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }
    /// <summary>Triangles submitted in the last frame (before the GPU's back-face culling).</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Draws the 3D scene; with no camera the frame is cleared to a neutral colour.</summary>
    public void Draw(GameEngine engine)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        TrianglesDrawn = 0;
        _cameras.Clear();
        _cameras.AddRange(engine.Registry.Live<Camera>());
        _cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
            return;
        }
        ApplyLight(engine);
        bool shadows = ShadowsOn(engine);
        var renderers = engine.Registry.Live<MeshRenderer>();
        var particles = engine.Registry.Live<ParticleSystem>();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            Clear(camera, first: i == 0);
            CameraPass.Begin(camera);
            var batches = _batcher.Build(camera, renderers);
            DrawBatches(camera, batches);
            if (shadows) DrawShadows(batches);
            DrawParticles(camera, particles);
            CameraPass.End();
        }
        _meshes.EndFrame();
        _static.EndFrame();
    }

    void Clear(Camera camera, bool first)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(camera.backgroundColor.WithAlpha(1).ToRaylib());
                break;
            case CameraClearFlags.Depth:
                if (first) Raylib.ClearBackground(RlColor.Black);
                else ClearDepth();
                break;
            default:
                if (first) Raylib.ClearBackground(RlColor.Black);
                break;
        }
    }

    bool _depthClearMissing;

    // Raylib clears colour and depth together; a camera drawn over another clears depth alone.
    void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (_depthClearMissing) return;
        try { glClear(GlDepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthClearMissing = true;
            Console.Error.WriteLine("[desktop] no libGL.so.1 to clear depth between cameras; later cameras draw over earlier ones unsorted");
        }
    }

    /// <summary>Lights the shader with the first live directional light (or a default sun).</summary>
    public void ApplyLight(GameEngine engine)
    {
        foreach (var light in engine.Registry.Live<Light>())
        {
            if (light.type != LightType.Directional) continue;
            var c = light.color * light.intensity;
            _shader.SetLight(light.transform.forward, new Vector3(c.r, c.g, c.b) * 0.8f, new Vector3(0.35f));
            return;
        }
        _shader.SetLight(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), new Vector3(0.8f), new Vector3(0.35f));
    }

    /// <summary>
    /// Shadows are drawn at the third quality level and above, while the quality's shadow setting and the
    /// sun allow them (the lower levels are set up without shadows).
    /// </summary>
    // The land tiles' grass (its top 0.08 above the tile's origin) is the ground shadows fall on.
    const string GroundMesh = "LandGrass";
    const float GroundTop = 0.08f;

    bool ShadowsOn(GameEngine engine)
    {
        if (engine.Quality.Level < 2 || engine.Quality.Shadows == Quorvane.Engine.ShadowQuality.Disable) return false;
        foreach (var light in engine.Registry.Live<Light>())
        {
            if (light.type != LightType.Directional) continue;
            if (light.shadows == LightShadows.None) return false;
            _shadow.Set(light.transform.forward, 0.35f);
            return true;
        }
        return false;
    }

    // Every opaque lit instance again, flattened by the shadow shader onto the grass of the land tiles.
    void DrawShadows(IReadOnlyList<RenderBatch> batches)
    {
        foreach (var batch in batches)
        {
            if (batch.Mesh.name != GroundMesh || batch.Transforms.Count == 0) continue;
            _shadow.SetGround(Vector3.Transform(new Vector3(0, GroundTop, 0), batch.Transforms[0]).Y);
            break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Surface.Transparent || batch.Surface.Unlit) continue;
            // A trimmed copy casts its original's shadow, all of it with the copy's first slot.
            var source = batch.Mesh.shadowMesh;
            if (source != null && (batch.SubMesh != 0 || source.vertexCount == 0)) continue;
            int n = batch.Transforms.Count;
            if (n == 0) continue;
            // A batch that drew merged casts from the same world-space copy, not its instances uploaded again.
            if (source == null && _mergedOf[b] is { } merged)
            {
                foreach (var chunk in merged)
                {
                    Raylib.DrawMeshInstanced(chunk, _shadow.Material, Identity, 1);
                    TrianglesDrawn += chunk.TriangleCount;
                    Submitted(chunk.TriangleCount);
                }
                DrawCalls += merged.Length;
                continue;
            }
            if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
            for (int i = 0; i < n; i++) _instances[i] = Matrix4x4.Transpose(batch.Transforms[i]);
            var slots = _meshes.Get(source ?? batch.Mesh);
            for (int s = source == null ? batch.SubMesh : 0; s < (source == null ? batch.SubMesh + 1 : slots.Length); s++)
            {
                var mesh = slots[s].Mesh;
                if (mesh.VertexCount == 0) continue;
                Raylib.DrawMeshInstanced(mesh, _shadow.Material, _instances, n);
                DrawCalls++;
                TrianglesDrawn += (long)mesh.TriangleCount * n;
                Submitted((long)mesh.TriangleCount * n);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawBatches(Camera camera, IReadOnlyList<RenderBatch> batches)
    {
        bool depthWrites = true;
        bool culling = true;
        _mergedOf.Clear();
        foreach (var batch in batches)
        {
            _mergedOf.Add(null);
            var gpu = _meshes.Get(batch.Mesh)[batch.SubMesh];
            var mesh = gpu.Mesh;
            if (mesh.VertexCount == 0) continue;
            if (gpu.DoubleSided == culling)
            {
                culling = !gpu.DoubleSided;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            if (batch.Surface.Transparent == depthWrites)
            {
                Rlgl.DrawRenderBatchActive();
                depthWrites = !batch.Surface.Transparent;
                if (depthWrites) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            }
            var s = batch.Surface;
            var color = new Vector4(s.Color.r, s.Color.g, s.Color.b, s.Color.a);
            _shader.SetSurface(color, new Vector3(s.Emission.r, s.Emission.g, s.Emission.b), s.Unlit);
            int n = batch.Transforms.Count;
            var merged = _static.Get(camera, batch);
            if (merged != null)
            {
                _mergedOf[^1] = merged;
                foreach (var chunk in merged)
                {
                    Raylib.DrawMeshInstanced(chunk, _shader.Material, Identity, 1);
                    TrianglesDrawn += chunk.TriangleCount;
                    Submitted(chunk.TriangleCount);
                }
                DrawCalls += merged.Length;
                InstancesDrawn += n;
                continue;
            }
            if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
            for (int i = 0; i < n; i++) _instances[i] = Matrix4x4.Transpose(batch.Transforms[i]);
            Raylib.DrawMeshInstanced(mesh, _shader.Material, _instances, n);
            TrianglesDrawn += (long)mesh.TriangleCount * n;
            DrawCalls++;
            Submitted((long)mesh.TriangleCount * n);
            InstancesDrawn += n;
        }
        if (!depthWrites) Rlgl.EnableDepthMask();
        if (!culling) Rlgl.EnableBackfaceCulling();
    }

    void Submitted(long triangles)
    {
        _sinceFlush += triangles;
        if (_sinceFlush < FlushEveryTriangles || FlushEveryTriangles <= 0 || _flushMissing) return;
        _sinceFlush = 0;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _flushMissing = true; }
    }

    // Particles are soft round sprites facing the camera, blended without writing depth.
    void DrawParticles(Camera camera, IReadOnlyList<ParticleSystem> systems)
    {
        if (systems.Count == 0) return;
        Vector3 right = camera.transform.right, up = camera.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_particleSprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var ps in systems)
        {
            if (!camera.Shows(ps.gameObject.Layer)) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ps.ColorOf(p).ToRaylib();
                float h = p.startSize * 0.5f;
                Vector3 a = p.position + (-right - up) * h, b = p.position + (right - up) * h;
                Vector3 d = p.position + (right + up) * h, e = p.position + (-right + up) * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _static.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
        _shadow.Dispose();
        Raylib.UnloadTexture(_particleSprite);
    }
}
