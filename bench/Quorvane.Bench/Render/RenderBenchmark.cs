/*
 * Compares the scene renderer's frame time with that of one pre-merged mesh showing the same
 * boxes. Run builds the scene once, bakes the visible boxes' matrices into the merged mesh, then
 * cycles through still, turning and merged drawing in six blocks, adding samples to one list per
 * variant. Measure and Frame put every variant through the same engine step and buffer swap, so
 * only the draw callback differs. The merged median is the divisor for both reported ratios. The
 * window must exist before the renderer is created and outlive it.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using Camera = Quorvane.Engine.Rendering.Camera;
using EngineColor = Quorvane.Engine.Rendering.Color;
using EngineMesh = Quorvane.Engine.Rendering.Mesh;
using GameEngine = Quorvane.Engine.Engine;
using RlMesh = Raylib_cs.Mesh;
using Material = Quorvane.Engine.Rendering.Material;
using Mesh = Quorvane.Engine.Rendering.Mesh;
using Transform = Quorvane.Engine.Transform;

namespace Quorvane.Bench.Render;

/// <summary>
/// Frame time of the desktop renderer in a 1280x720 window: 2,500 visible boxes in 10 materials among
/// 20,000 hidden objects (inactive, on a layer the camera does not show, or outside its view), against
/// the same boxes drawn as one merged static mesh with the same shader (the practical limit).
/// The renderer is measured twice: with the boxes standing still (it merges them once they settle)
/// and with every box turning each frame (instanced draws). All loops step the same engine, so the
/// ratios are the renderer's overhead.
/// </summary>
public static class RenderBenchmark
{
    const int HiddenLayer = 20;
    const int Materials = 10;

    public static int Run(string[] args)
    {
        int frames = 300, visible = 2500, hidden = 20000;
        string screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--visible": visible = int.Parse(args[i + 1]); break;
                case "--hidden": hidden = int.Parse(args[i + 1]); break;
                case "--screenshot": screenshot = args[i + 1]; break;
                default:
                    Console.Error.WriteLine("usage: render [--frames N] [--visible N] [--hidden N] [--screenshot PATH]");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Quorvane.Bench -- render");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Quorvane render benchmark");
        // Zero removes the frame cap; otherwise the wait for the target rate would be part of the
        // measured times.
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"GL renderer: {Rlgl.GetVersion()} | {RendererName()}");
        var engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(1280, 720);
        var renderer = new SceneRenderer();
        try
        {
            var boxes = BuildScene(engine, visible, hidden, out var box, out var materials, out var visibleObjects);
            // One frame is drawn first because the counters describe the last draw, and the boxes
            // have not yet stood still long enough to be merged.
            Frame(engine, () => renderer.Draw(engine));
            Console.WriteLine($"objects: {visible} visible, {hidden} hidden; instanced: {renderer.DrawCalls} draw calls, {renderer.InstancesDrawn} instances");
            // A mismatch means culling let a hidden object through or dropped a visible one. It is
            // only reported; the measurement goes on.
            if (renderer.InstancesDrawn != visible)
                Console.WriteLine($"warning: {renderer.InstancesDrawn} instances drawn, expected {visible}");

            var merged = Merge(box, boxes, materials);
            var camera = Camera.main;
            // Uses the renderer's own light, camera pass and shader to keep the comparison fair.
            // The single instance has an identity matrix because Merge has already put the
            // vertices in world space, and the plain surface leaves the colours to the mesh's
            // vertex colours.
            void DrawMerged()
            {
                Raylib.ClearBackground(camera.backgroundColor.WithAlpha(1).ToRaylib());
                renderer.ApplyLight(engine);
                CameraPass.Begin(camera);
                renderer.Shader.SetSurface(Vector4.One, Vector3.Zero);
                Raylib.DrawMeshInstanced(merged, renderer.Shader.Material, new[] { Matrix4x4.Identity }, 1);
                CameraPass.End();
            }

            float angle = 0;
            // Runs inside the draw callback, so setting the rotations is part of the turning
            // variant's time. The angle carries on across blocks, which gives each frame a new
            // pose and keeps the boxes from settling.
            void Turn()
            {
                angle += 0.01f;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
                foreach (var go in visibleObjects) go.Transform.localRotation = q;
            }
            // Restores the pose in which the boxes were baked into the merged mesh, so the
            // variants show the same picture.
            void Still()
            {
                foreach (var go in visibleObjects) go.Transform.localRotation = Quaternion.Identity;
            }

            // Alternate in blocks so every variant sees the same machine load.
            var still = new List<double>();
            var moving = new List<double>();
            var limit = new List<double>();
            // Integer division sets the block length: 300 frames give six blocks of 50, while 100
            // give six of 16, or 96 samples.
            for (int block = 0; block < 6; block++)
            {
                Still();
                // The longer settling time puts the frame that does the merging, and a few after
                // it, outside the samples.
                Measure(engine, () => renderer.Draw(engine), frames / 6, still, settle: StaticBatches.StableFramesBeforeMerge + 5);
                if (block == 0 && screenshot != null) // the merged copies, as the player sees a still scene
                    Frame(engine, () => { renderer.Draw(engine); Screenshot.Save(screenshot); });
                Measure(engine, () => { Turn(); renderer.Draw(engine); }, frames / 6, moving);
                Still();
                Measure(engine, DrawMerged, frames / 6, limit);
            }
            Raylib.UnloadMesh(merged);

            double b = Median(limit);
            Report("renderer, boxes still", still, b);
            Report("renderer, boxes turning", moving, b);
            Console.WriteLine($"merged mesh (limit):      median {b:F2} ms ({1000 / b:F0} fps), p95 {Percentile(limit, 0.95):F2} ms");
            return 0;
        }
        finally
        {
            // The renderer goes first because its graphics resources need the window's context to
            // be released.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A median of 3 ms against a limit of 2 ms prints a ratio of 1.50 and 333 fps. The 60 fps goal
    /// is met up to about 16.7 ms. Neither goal affects the exit code.
    /// </summary>
    static void Report(string what, List<double> times, double limit)
    {
        double a = Median(times);
        Console.WriteLine($"{what + ":",-25} median {a:F2} ms ({1000 / a:F0} fps), p95 {Percentile(times, 0.95):F2} ms, " +
            $"ratio to merged {a / limit:F2} (goal <= 1.5), 60 fps {(1000 / a >= 60 ? "met" : "not met")}");
    }

    /// <summary>
    /// Returns the logical processor count, not a graphics device name, and an empty string where
    /// /proc/cpuinfo does not exist.
    /// </summary>
    static string RendererName()
    {
        try { return File.Exists("/proc/cpuinfo") ? $"{Environment.ProcessorCount} cores" : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Makes the engine current first so that the new objects belong to it. The returned list pairs
    /// each visible box's world matrix with its material index, in the form Merge takes.
    /// </summary>
    static List<(Matrix4x4 World, int Material)> BuildScene(GameEngine engine, int visible, int hidden,
        out EngineMesh box, out Material[] materials, out List<GameObject> visibleObjects)
    {
        engine.MakeCurrent();
        var mesh = Mesh.Box(0.9f, 0.9f, 0.9f);
        box = mesh;
        // Over the ten materials red rises from 0.3 to 0.93 and green falls from 0.9 to 0.36, so
        // all components stay within 0 to 1.
        var mats = Enumerable.Range(0, Materials)
            .Select(i => new Material("M" + i) { color = new EngineColor(0.3f + 0.07f * i, 0.9f - 0.06f * i, 0.4f + (i % 3) * 0.2f) })
            .ToArray();
        materials = mats;
        var placed = new List<(Matrix4x4, int)>();
        visibleObjects = new List<GameObject>();

        var cam = new GameObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.cullingMask = ~(1 << HiddenLayer);
        camera.fieldOfView = 60;
        // For 2,500 boxes the side is 50 and the extent 60, which puts the camera at (0, 42, -45),
        // pitched 47 degrees down towards the grid.
        int side = (int)MathF.Ceiling(MathF.Sqrt(visible));
        float extent = side * 1.2f;
        cam.Transform.localPosition = new Vector3(0, extent * 0.7f, -extent * 0.75f);
        cam.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 47 * MathF.PI / 180);
        new GameObject("Sun").AddComponent<Light>().transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 1f, 0);

        // Boxes share one mesh and one of ten materials, which is what allows them to be drawn as
        // instances. The position is local to the parent, if one is given.
        GameObject Box(string name, Vector3 p, int m, Transform parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.localPosition = p;
            go.AddComponent<MeshFilter>().mesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mats[m];
            return go;
        }

        for (int i = 0; i < visible; i++)
        {
            // Fills rows centred near the origin: with a side of 50, box 0 lies at x and z of -30
            // and box 51 at -28.8. The 1.2 spacing leaves 0.3 between boxes, and a height of 0.45
            // rests them on y = 0.
            var p = new Vector3((i % side - side / 2f) * 1.2f, 0.45f, (i / side - side / 2f) * 1.2f);
            var go = Box("Visible " + i, p, i % Materials);
            placed.Add((go.Transform.localToWorldMatrix, i % Materials));
            visibleObjects.Add(go);
        }
        // Hidden: half inactive, a quarter on a layer the camera skips, a quarter behind the camera.
        var off = new GameObject("Inactive");
        off.SetActive(false);
        for (int i = 0; i < hidden; i++)
        {
            var p = new Vector3(i % 100, 0, i / 100);
            switch (i % 4)
            {
                case 0: case 1: Box("Inactive " + i, p, i % Materials, off.Transform); break;
                case 2: Box("Hidden layer " + i, p, i % Materials).Layer = HiddenLayer; break;
                // With an extent of 60, box 3 lands at z = -240, far behind the camera at -45.
                default: Box("Behind " + i, p + new Vector3(0, 0, -extent * 4), i % Materials); break;
            }
        }
        return placed;
    }

    /// <summary>
    /// Bakes position, normal and colour of each box into one mesh, so that one draw call covers
    /// all materials. The caller must unload the result while the window is still open.
    /// </summary>
    static unsafe RlMesh Merge(EngineMesh box, List<(Matrix4x4 World, int Material)> boxes, Material[] materials)
    {
        var v = box.vertices;
        var n = box.normals;
        var tris = box.triangles;
        int vpb = v.Length;
        // Indices are 16-bit. At 24 vertices a box, 2,730 boxes make 65,520 vertices and fit,
        // while 2,731 make 65,544 and throw.
        if (vpb * boxes.Count > ushort.MaxValue) throw new InvalidOperationException("too many boxes for one 16-bit mesh");
        var rl = new RlMesh(vpb * boxes.Count, tris.Length / 3 * boxes.Count);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        var pv = rl.VerticesAs<Vector3>();
        var pn = rl.NormalsAs<Vector3>();
        var pc = rl.ColorsAs<Raylib_cs.Color>();
        var pi = rl.IndicesAs<ushort>();
        for (int b = 0; b < boxes.Count; b++)
        {
            var (world, m) = boxes[b];
            var c = materials[m].color.ToRaylib();
            for (int i = 0; i < vpb; i++)
            {
                pv[b * vpb + i] = Vector3.Transform(v[i], world);
                // Normals take the rotation but not the translation. No inverse transpose is
                // needed because the boxes are not scaled.
                pn[b * vpb + i] = Vector3.TransformNormal(n[i], world);
                pc[b * vpb + i] = c;
            }
            // Shifts each index to its own box's vertices: with 24 per box, index 5 of the second
            // box becomes 29. The check above keeps the cast from overflowing.
            for (int t = 0; t < tris.Length; t++) pi[b * tris.Length + t] = (ushort)(b * vpb + tris[t]);
        }
        // Upload writes the buffer handles into the struct, so it has to come before the return
        // that copies it. False asks for static buffers.
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    /// <summary>
    /// Advances game time by a fixed 1/60 s however long the frame really takes, so each variant
    /// simulates the same steps.
    /// </summary>
    static void Frame(GameEngine engine, Action draw)
    {
        engine.Step(1 / 60f, () =>
        {
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
        });
    }

    /// <summary>
    /// Draws the settling frames untimed, then times whole frames: engine step, drawing and buffer
    /// swap. Samples are appended, which lets the blocks of one variant build up in the same list.
    /// </summary>
    static void Measure(GameEngine engine, Action draw, int frames, List<double> into, int settle = 10)
    {
        for (int i = 0; i < settle; i++) Frame(engine, draw);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(engine, draw);
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks the nearest sample without interpolating: for 300 samples, 0.95 gives index 284 and
    /// 0.5 gives index 150. It sorts a copy, leaving the caller's order alone, and needs at least
    /// one sample.
    /// </summary>
    static double Percentile(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Round(q * (s.Count - 1)))];
    }
}
