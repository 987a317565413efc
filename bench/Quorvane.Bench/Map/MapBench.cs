/*
 * Compares the map renderer's frame time with that of the same scene baked into merged meshes. Run
 * parses the options, lets BuildWorld create the cells from WorldData's fixed-seed map, settles
 * the scene and then has Merge bake it. Measure times the two drawing methods in alternating
 * blocks, both through Frame, so each sample holds an engine step as well as the drawing. The
 * window has to be open before anything is drawn or uploaded, and the camera's size and layers
 * have to be final before Merge reads them.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvane.Content;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;
using Raylib_cs;
using Camera = Quorvane.Engine.Rendering.Camera;
using EngineColor = Quorvane.Engine.Rendering.Color;
using GameData = Quorvane.Model.GameData.GameData;
using GameEngine = Quorvane.Engine.Engine;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using MapCell = Quorvane.Model.GameData.MapCell;
using Material = Quorvane.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvane.Bench.Map;

/// <summary>
/// The world map in a 1280x720 window: building the full 50 x 50 spiral of cells (buildings of several
/// players, walls, a running challenge, the selected area) and panning over it, against the same
/// triangles drawn as merged static meshes, grouped by map region and culled by group (the practical
/// limit). Both loops step the same engine.
/// </summary>
public static class MapBench
{
    /// <summary>
    /// Set by --side during parsing and read by WorldData, WholeMapSize and BuildWorld, so it must
    /// not change once the world is being built.
    /// </summary>
    static int SIDE = 50;

    public static int Run(string[] args)
    {
        int frames = 300;
        string screenshot = null;
        int width = 1280, height = 720;
        float zoom = 16f;
        bool fullModels = false, still = false, breakdown = false, detailed = false;
        // -1 means the option was not given and the existing setting stays. Zero cannot serve for
        // that, as 0 is a valid quality level and turns the flushes off.
        int quality = -1, flushEvery = -1;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument. Cases that use the value advance i once
            // more, so that it is not read as an option itself.
            string value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames": frames = int.Parse(value); i++; break;
                case "--screenshot": screenshot = value; i++; break;
                // Leaves at once with the arguments after the path; no window is open yet, so
                // there is nothing to close.
                case "--world-screenshot": return MapWorldShot.Run(value, args.Skip(i + 2).ToArray());
                case "--side": SIDE = int.Parse(value); i++; break;
                case "--size":
                    var parts = value.Split('x');
                    (width, height) = (int.Parse(parts[0]), int.Parse(parts[1]));
                    i++;
                    break;
                // The invariant culture makes "12.5" parse alike on machines that write decimals
                // with a comma.
                case "--zoom": zoom = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); i++; break;
                // A negative size is a marker: once the camera exists, WholeMapSize works out the
                // real one.
                case "--whole-map": zoom = -1; break;
                case "--full-models": fullModels = true; break;
                case "--still": still = true; break;
                case "--breakdown": breakdown = true; break;
                case "--detailed": detailed = true; break;
                case "--flush-every": flushEvery = int.Parse(value); i++; break;
                case "--quality": quality = int.Parse(value); i++; break;
                default:
                    Console.Error.WriteLine("usage: map [--frames N] [--screenshot PATH] [--side CELLS] [--size WxH] [--zoom SIZE | --whole-map] [--full-models] [--still] [--detailed] [--quality LEVEL] [--flush-every TRIANGLES]");
                    Console.Error.WriteLine("       map --world-screenshot PATH [--size WxH] [--colour-blind] [--text-size 100|125|150] [--settings TAB]");
                    Console.Error.WriteLine("  --side: cells per side of the square map (default 50); --zoom: the camera's orthographic size (default 16);");
                    Console.Error.WriteLine("  --whole-map: the size that shows the whole map; --full-models: the models as the board draws them, every face;");
                    Console.Error.WriteLine("  --still: the camera stays at the centre instead of panning; --detailed: also measures, in the same run,");
                    Console.Error.WriteLine("  the map renderer with the detailed bodies where the zoom shows the simple ones;");
                    Console.Error.WriteLine("  --flush-every: triangles submitted between flushes (0: only at the end of the frame)");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("map needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Quorvane.Bench -- map");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quorvane map benchmark");
        // Zero lifts raylib's frame cap; with a cap, the waiting time would be measured as frame
        // time.
        Raylib.SetTargetFPS(0);
        var engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(width, height);
        engine.Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "qv-mapbench-" + Environment.ProcessId);
        var renderer = new SceneRenderer();
        if (flushEvery >= 0) renderer.FlushEveryTriangles = flushEvery;
        try
        {
            // Comes before the registration and BuildWorld because the GameObjects created there
            // are not handed an engine.
            engine.MakeCurrent();
            GameBootstrap.Register();
            if (quality >= 0) QualitySettings.SetQualityLevel(quality);
            var world = BuildWorld(engine, fullModels, out var buildMs, out var buildBytes);
            // Available from here on because BuildWorld has created the map camera.
            var camera = Camera.main;
            // The whole map: its corners (2.5 units a cell) on screen, seen along the camera's fixed axes.
            camera.orthographicSize = zoom > 0 ? zoom : WholeMapSize(camera, width / (float)height);
            // As the map's camera controller does: past the detail zoom, the detail layer is not drawn, and from the
            // third quality level on shadows follow the zoom (off past it).
            bool far = camera.orthographicSize > MapCameraController.DETAIL_ZOOM_LIMIT;
            // Clears the detail layer's bit and leaves the others as they are. This has to happen
            // before Merge, which asks the camera which layers it shows, so that both sides draw
            // the same objects.
            if (far)
                camera.cullingMask &= ~(1 << Layers.NameToLayer(MapCellParts.DETAIL_LAYER));
            if (QualitySettings.GetQualityLevel() > 1)
                QualitySettings.shadows = far ? ShadowQuality.Disable : ShadowQuality.HardOnly;
            // Read after the build and never updated, so the panning offsets do not add up from
            // frame to frame.
            Vector3 home = camera.transform.position;
            // Shared by all measuring loops: each block continues the path where the previous one
            // stopped.
            int frame = 0;
            // Panning: the camera circles 10 cells around the centre, a full turn every 4 s.
            void Pan()
            {
                // Subtracting 25 along x makes the path start at home: frame 0 gives 25 - 25 = 0,
                // and half a turn later, near frame 121, the camera is 50 units away. A turn takes
                // 2 * pi / 0.026, about 242 frames.
                if (!still)
                    camera.transform.position = home + new Vector3(MathF.Cos(frame * 0.026f) * 25f, 0, MathF.Sin(frame * 0.026f) * 25f) - new Vector3(25f, 0, 0);
            }

            for (int i = 0; i < 60; i++) Frame(engine, () => renderer.Draw(engine)); // grow-ins and glides settle
            // The screenshot is taken between drawing and EndDrawing, while the finished picture
            // is still in the frame being drawn.
            Frame(engine, () =>
            {
                renderer.Draw(engine);
                if (screenshot != null) Screenshot.Save(screenshot);
            });
            // Read now so that the counts belong to this settled view from home and not to some
            // point of the panning.
            int drawCalls = renderer.DrawCalls, instances = renderer.InstancesDrawn;

            if (breakdown) Breakdown(engine, camera);
            // Has to follow the settling frames: the transforms are baked into the vertices, so a
            // building caught while growing would stay at that size.
            var merged = Merge(engine, camera, out long triangles, out int shown);
            void DrawMerged()
            {
                Raylib.ClearBackground(camera.backgroundColor.WithAlpha(1).ToRaylib());
                // Light and shader are the renderer's own, so the comparison is about how the
                // triangles are submitted and not about how they are shaded.
                renderer.ApplyLight(engine);
                CameraPass.Begin(camera);
                // A neutral surface, because Merge has already multiplied each material's colour
                // into the vertex colours.
                renderer.Shader.SetSurface(Vector4.One, Vector3.Zero);
                // Flushed along the way as the renderer does.
                long sinceFlush = 0;
                foreach (var (m, bounds) in merged)
                    if (camera.CanSee(bounds))
                    {
                        // One instance with the identity matrix is enough, as the vertices are
                        // already in world space.
                        Raylib.DrawMeshInstanced(m, renderer.Shader.Material, new[] { Matrix4x4.Identity }, 1);
                        sinceFlush += m.TriangleCount;
                        if (renderer.FlushEveryTriangles > 0 && sinceFlush >= renderer.FlushEveryTriangles) { glFlush(); sinceFlush = 0; }
                    }
                CameraPass.End();
            }

            var ours = new List<double>();
            var limit = new List<double>();
            var stepOnly = new List<double>();
            long drawnTriangles = 0, drawnFrames = 0;
            // The baseline pans and steps the engine but clears the window instead of drawing the
            // map, which shows how much of the other figures is not rendering.
            Measure(engine, () => { Pan(); frame++; Raylib.ClearBackground(Raylib_cs.Color.Black); }, 60, stepOnly);
            long allocated = 0;
            // The same view with every body detailed, as before the simple bodies: the level chooser paused meanwhile.
            var level = camera.GetComponent<MapDetailLevel>();
            var withDetail = new List<double>();
            long detailedTriangles = 0, detailedFrames = 0;
            // The chooser is disabled first so that it cannot bring the simple bodies back during
            // the block. Once it is enabled again, the unrecorded frames at the start of the next
            // Measure separate the switch from the next samples.
            void MeasureDetailed()
            {
                level.enabled = false;
                foreach (var body in engine.Registry.Live<SimpleCopy>()) body.show(false);
                Measure(engine, () => { Pan(); frame++; renderer.Draw(engine); detailedTriangles += renderer.TrianglesDrawn; detailedFrames++; }, frames / 6, withDetail);
                level.enabled = true;
            }
            // Alternating six short blocks spreads slow drift, such as a change in processor
            // clock, over both methods. With 300 frames each block records 50.
            for (int block = 0; block < 6; block++)
            {
                if (detailed && level != null) MeasureDetailed();
                // The span includes the ten unrecorded frames of Measure, which is why the report
                // divides by 6 * (50 + 10) = 360 frames and not by 300.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Measure(engine, () => { Pan(); frame++; renderer.Draw(engine); drawnTriangles += renderer.TrianglesDrawn; drawnFrames++; }, frames / 6, ours);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Measure(engine, () => { Pan(); frame++; DrawMerged(); }, frames / 6, limit);
            }
            // The meshes hold GPU buffers and have to be released while the window, and with it
            // the graphics context, is still open.
            foreach (var (m, _) in merged) Raylib.UnloadMesh(m);

            double a = Median(ours), b = Median(limit);
            string bodies = camera.GetComponent<MapDetailLevel>()?.simple == true ? "simple bodies" : "detailed bodies";
            Console.WriteLine($"window {width}x{height}, orthographic size {camera.orthographicSize:F1}, {(fullModels ? "full models" : "map models, " + bodies)}, {(still ? "still" : "panning")}");
            Console.WriteLine($"map: {world.mapCellMgrMap.Count} cells, {shown} renderers drawn ({triangles:N0} triangles), {drawCalls} draw calls, {instances} instances");
            Console.WriteLine($"triangles drawn per frame by the map renderer: {drawnTriangles / Math.Max(1, drawnFrames):N0}");
            Console.WriteLine($"build: {buildMs:F0} ms, {buildBytes / (1024.0 * 1024.0):F1} MB allocated ({buildBytes / world.mapCellMgrMap.Count / 1024.0:F1} KB per cell)");
            Console.WriteLine($"map renderer: median {a:F2} ms ({1000 / a:F0} fps), p95 {Percentile(ours, 0.95):F2} ms");
            Console.WriteLine($"merged meshes ({merged.Count} groups): median {b:F2} ms ({1000 / b:F0} fps), p95 {Percentile(limit, 0.95):F2} ms");
            Console.WriteLine($"engine step and an empty frame: median {Median(stepOnly):F2} ms");
            Console.WriteLine($"allocated per map frame: {allocated / (6.0 * (frames / 6 + 10)) / 1024:F1} KB");
            Console.WriteLine($"ratio map / merged: {a / b:F2} (goal <= 1.5); goal >= 60 fps: {(1000 / a >= 60 ? "met" : "not met")}");
            if (withDetail.Count > 0)
                Console.WriteLine($"map renderer with the detailed bodies: median {Median(withDetail):F2} ms ({1000 / Median(withDetail):F0} fps), p95 {Percentile(withDetail, 0.95):F2} ms, {detailedTriangles / Math.Max(1, detailedFrames):N0} triangles per frame; ratio {a / Median(withDetail):F2}");
            return 0;
        }
        finally
        {
            // The renderer goes first because its graphics resources need the context that
            // CloseWindow destroys.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Six players' cities, free land and a challenge on the user's land, 50 x 50 cells around (0, 0).</summary>
    static GameData WorldData()
    {
        new GameObject("GameController").AddComponent<GameController>();
        GameDataManager.createGameDataWithUser("me", "local", "", "d", "s", false, 0, "mine");
        var data = GameDataManager.getGameData();
        data.gridSize = 4;
        // The fixed seed gives the same map on each run with the same side. Adding or reordering
        // draws from rng changes the map and makes earlier results incomparable.
        var rng = new Random(7);
        string[] owners = { "me", "p1", "p2", "p3", "p4", "p5" };
        foreach (var owner in owners)
        {
            // Two cities per owner, with ids such as "p3W". The cells below build their cityID by
            // the same rule, so the two have to stay in step.
            foreach (var type in new[] { "C", "W" })
            {
                var c = new LambdaCity { cityID = owner + type, cityType = type, cityName = owner + type };
                if (owner == "me") data.cityMap[c.cityID] = new Quorvane.Model.GameData.City(c);
                else data.neighbourCityMap[c.cityID] = c;
            }
        }
        // "R" is listed twice to double its chance: 2 in 5, against 1 in 5 for each of the others.
        string[] zones = { "R", "R", "F", "I", "M" };
        for (int bx = 0; bx < SIDE / 5; bx++)
            for (int by = 0; by < SIDE / 5; by++)
            {
                // With a side of 50 these are blocks 4 to 6 on both axes, 225 cells from -4 to 10.
                // They hold the selected cell (0, 0) and the challenged cells, which must be the
                // user's.
                bool centre = Math.Abs(bx - SIDE / 10) <= 1 && Math.Abs(by - SIDE / 10) <= 1;
                // Outside the centre about 30% of the blocks stay free land; the rest go to any of
                // the six owners, the user included.
                string owner = centre ? "me" : rng.NextDouble() < 0.3 ? null : owners[rng.Next(owners.Length)];
                string city = owner == null ? null : owner + (bx % 2 == 0 ? "C" : "W");
                for (int x = 0; x < 5; x++)
                    for (int y = 0; y < 5; y++)
                    {
                        // Shifts the indices around the origin: for a side of 50, index 0 becomes
                        // -24 and index 49 becomes 25, matching the minimum and maximum set below.
                        var p = new Vector2(bx * 5 + x - SIDE / 2 + 1, by * 5 + y - SIDE / 2 + 1);
                        var cell = new MapCell(p) { userID = owner, cityID = city };
                        if (owner != null && rng.NextDouble() < 0.85)
                        {
                            // Gives powers of two: a shift of 0 to 5 in 80% of the cases, so 2 to
                            // 64, otherwise 0 to 11, so 2 to 4096.
                            cell.level = 2 << rng.Next(rng.NextDouble() < 0.8 ? 6 : 12);
                            cell.buildingType = zones[rng.Next(zones.Length)];
                        }
                        // The user's list gets the same object as the dictionary, so the challenge
                        // id set further down is seen through both.
                        data.allMapCells[p] = cell;
                        if (owner == "me") data.userAllMapCells.Add(cell);
                    }
            }
        data.minX = data.minY = -SIDE / 2 + 1;
        data.maxX = data.maxY = SIDE / 2;
        // A challenge on two of the user's cells next to the centre: dark land and waves around it.
        foreach (var p in new[] { new Vector2(3, 3), new Vector2(3, 4) })
            data.allMapCells[p].challengeID = "c1";
        // The key, the challengeID here and the id on the two cells must be the same, and the
        // listed locations have to name those cells.
        data.challenges["c1"] = new LambdaChallenge
        {
            challengeID = "c1", attackerID = "p1", defenderID = "me", challengeRemainTime = 3600,
            challengedMapCells = new List<LambdaMapCell> { new() { loc_x = 3, loc_y = 3 }, new() { loc_x = 3, loc_y = 4 } },
        };
        return data;
    }

    // The orthographic size at which the whole map fits the window.
    static float WholeMapSize(Camera camera, float aspect)
    {
        float half = SIDE * BuildingManager.MODEL_CELL_SIZE / 2f;
        // The rotation gives the camera's right and up axes in world space; a corner's dot product
        // with them is its offset on screen from the map's centre.
        var toCamera = camera.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, toCamera);
        var up = Vector3.Transform(Vector3.UnitY, toCamera);
        float across = 0, high = 0;
        foreach (var corner in new[] { new Vector3(half, 0, half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(-half, 0, -half) })
        {
            across = Math.Max(across, Math.Abs(Vector3.Dot(corner, right)));
            high = Math.Max(high, Math.Abs(Vector3.Dot(corner, up)));
        }
        // The orthographic size is half the visible height, so the width is divided by the aspect
        // ratio. With across 80, high 50 and 16:9 the larger of 50 and 45 counts, and the 5%
        // margin makes it 52.5.
        return Math.Max(high, across / aspect) * 1.05f;
    }

    /// <summary>
    /// Builds camera, sun, managers and cells, and reports the time and bytes of the cell work
    /// alone: the test data and the scene objects are made before the clock starts.
    /// </summary>
    static MapManager BuildWorld(GameEngine engine, bool fullModels, out double ms, out long bytes)
    {
        var data = WorldData();
        var root = new GameObject("MapController");
        var camera = MapSceneBuilder.mapCamera(root.Transform);
        camera.orthographicSize = 16;
        MapSceneBuilder.sun(root.Transform);
        var buildings = root.AddComponent<BuildingManager>();
        // Has to precede createCell, so that the cells are built with the models meant for this
        // camera direction.
        if (!fullModels) buildings.viewFrom(MapModels.towardCamera());

        // The manager's object stays inactive: its scene start-up (the backend fetch) does not run here.
        var holder = new GameObject("MapManager");
        // Deactivated before the components are added, so that they never sit on an active object.
        // The references that start-up would need are therefore assigned by hand below.
        holder.SetActive(false);
        var mgr = holder.AddComponent<MapManager>();
        var selection = holder.AddComponent<GridSelectionManager>();
        mgr.buildingMgr = buildings;
        mgr.tilesContainer = new GameObject("Tiles");
        mgr.tilesContainer.Transform.SetParent(root.Transform, false);

        // Collecting now makes it less likely that garbage from the set-up is collected inside the
        // timed span.
        GC.Collect();
        // Counts the allocations of all threads, unlike the per-thread counter used for the
        // frames.
        long before = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        mgr.processChallengeAffectedCells(data);
        foreach (var offset in MapSpiral.offsets(SIDE * SIDE))
        {
            var p = offset;
            if (!data.allMapCells.TryGetValue(p, out var record)) continue;
            var m = mgr.createCell(record, true, false, false);
            mgr.setupHighlightCellMgr(m, false, false);
        }
        selection.selectGrid(mgr.getMapCellManager(Vector2.Zero), true);
        // The clock is read before the precise byte count, whose own cost would otherwise be added
        // to the build time.
        ms = watch.Elapsed.TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(true) - before;
        return mgr;
    }

    /// <summary>
    /// Every renderer the camera shows, baked into world-space meshes of at most 65,000 vertices, one group per
    /// 10 x 10 cells of map so that groups out of view can be skipped as the renderer skips objects.
    /// </summary>
    static unsafe List<(RlMesh mesh, Bounds bounds)> Merge(GameEngine engine, Camera camera, out long triangles, out int shown)
    {
        // Sorted by region, so that the groups are created and drawn in a stable order.
        var groups = new SortedDictionary<(int, int), List<(Vector3[] v, Vector3[] n, EngineColor[] c, int[] t, Matrix4x4 world, EngineColor tint)>>();
        shown = 0;
        foreach (var r in engine.Registry.Live<MeshRenderer>())
        {
            if (!camera.Shows(r.gameObject.Layer)) continue;
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            shown++;
            var at = r.transform.position;
            // 25 units are 10 cells. Flooring keeps regions equal in size across zero: x = -5
            // gives -1, where a plain cast would give 0 and join both sides of the axis.
            var key = ((int)MathF.Floor(at.X / 25f), (int)MathF.Floor(at.Z / 25f));
            if (!groups.TryGetValue(key, out var parts)) groups[key] = parts = new();
            var mats = r.SlotMaterials;
            for (int slot = 0; slot < mesh.subMeshCount; slot++)
            {
                var mat = slot < mats.Count ? mats[slot] : null;
                if (mat == null) continue;
                // Each material slot becomes a part of its own, carrying the mesh's full vertex
                // arrays but just that slot's triangles, because every slot can have another
                // colour.
                parts.Add((mesh.vertices, mesh.normals, mesh.colors, mesh.GetTriangles(slot), r.transform.localToWorldMatrix, mat.color));
            }
        }
        var result = new List<(RlMesh, Bounds)>();
        triangles = 0;
        foreach (var parts in groups.Values)
        {
            int start = 0;
            while (start < parts.Count)
            {
                int end = start, verts = 0, tris = 0;
                // Takes parts while they fit. The limit keeps each index within the 16 bits of a
                // ushort; parts of 24 vertices, for instance, fit 2,708 times.
                while (end < parts.Count && verts + parts[end].v.Length <= 65000) { verts += parts[end].v.Length; tris += parts[end].t.Length / 3; end++; }
                // Nothing was taken, so this part exceeds the limit by itself. It is left out of
                // the meshes and the triangle count, and stepping past it keeps the loop from
                // running forever.
                if (end == start) { start++; continue; }
                var rl = new RlMesh(verts, tris);
                rl.AllocVertices();
                rl.AllocNormals();
                rl.AllocColors();
                rl.AllocIndices();
                var pv = rl.VerticesAs<Vector3>();
                var pn = rl.NormalsAs<Vector3>();
                var pc = rl.ColorsAs<Raylib_cs.Color>();
                var pi = rl.IndicesAs<ushort>();
                int vo = 0, io = 0;
                // Starts from a real vertex so that the world origin does not stretch the box.
                // Meshes without vertices were skipped above, so index 0 exists.
                var bounds = new Bounds(Vector3.Transform(parts[start].v[0], parts[start].world), Vector3.Zero);
                for (int k = start; k < end; k++)
                {
                    var (v, n, c, t, world, tint) = parts[k];
                    for (int i = 0; i < v.Length; i++)
                    {
                        pv[vo + i] = Vector3.Transform(v[i], world);
                        bounds.Encapsulate(pv[vo + i]);
                        // Normalised again because the object's scale changes the length; a mesh
                        // without normals is lit as if facing up.
                        pn[vo + i] = n != null ? Vector3.Normalize(Vector3.TransformNormal(n[i], world)) : Vector3.UnitY;
                        pc[vo + i] = (c != null ? c[i] * tint : tint).ToRaylib();
                    }
                    // Indices count from the part's own first vertex and are moved by the vertices
                    // already written: after a part of 24, index 3 becomes 27.
                    for (int i = 0; i < t.Length; i++) pi[io + i] = (ushort)(vo + t[i]);
                    vo += v.Length;
                    io += t.Length;
                }
                // Uploaded after the arrays are filled and before the struct is stored, since the
                // upload writes the buffer ids into rl and the list keeps a copy.
                Raylib.UploadMesh(ref rl, false);
                result.Add((rl, bounds));
                triangles += tris;
                start = end;
            }
        }
        return result;
    }

    // The meshes that add most triangles to the view.
    static void Breakdown(GameEngine engine, Camera camera)
    {
        // Grouped by mesh name, so different meshes that share a name are summed in one row.
        var byMesh = new Dictionary<string, (int count, long triangles)>();
        foreach (var r in engine.Registry.Live<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null || !camera.Shows(r.gameObject.Layer) || !r.enabled || !r.gameObject.ActiveInHierarchy) continue;
            long t = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) t += mesh.GetTriangles(s).Length / 3;
            // An unknown name leaves e at zero for both values, so the first renderer needs no
            // case of its own.
            byMesh.TryGetValue(mesh.name, out var e);
            byMesh[mesh.name] = (e.count + 1, e.triangles + t);
        }
        foreach (var (name, (count, t)) in byMesh.OrderByDescending(e => e.Value.triangles).Take(15))
            Console.WriteLine($"  {name,-28} {count,6} x {t / count,5} = {t,9:N0}");
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern void glFlush();

    /// <summary>
    /// Advances the engine by a fixed 1/60 s however long the frame really takes, so animations
    /// depend on the number of frames and runs stay comparable. Drawing happens inside the step, as
    /// its callback.
    /// </summary>
    public static void Frame(GameEngine engine, Action draw)
    {
        engine.Step(1 / 60f, () =>
        {
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
        });
    }

    /// <summary>
    /// Ten frames run unrecorded first, so that the change from the previous drawing method is not
    /// in the samples.
    /// </summary>
    static void Measure(GameEngine engine, Action draw, int frames, List<double> into)
    {
        for (int i = 0; i < 10; i++) Frame(engine, draw);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(engine, draw);
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks the nearest recorded sample from a sorted copy and leaves the list in order. For 300
    /// values the median is index 150: 149.5 rounds to the even number.
    /// </summary>
    static double Percentile(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Round(q * (s.Count - 1)))];
    }
}
