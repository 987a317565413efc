using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;

namespace Quorvane.Content;

/// <summary>
/// The models as the map shows them. The map camera never turns, so triangles that face away from it
/// (bottoms, the far sides) are left out of the meshes; pieces on the map tilt a few degrees at most, and
/// only triangles facing away by more than that are dropped. Window panes and small parts (knobs, antennas,
/// figures) become parts of their own on the detail layer, which the map camera draws only at zooms where
/// they are more than a few pixels.
/// Parts that turn at run time (rotors) are kept whole. A building's body also gets a simple mesh of a few boxes
/// in its own colours, which it shows instead while the map camera is zoomed far out (see <see cref="MapDetailLevel"/>).
/// Copies are made once per model and view and shared, so equal models still batch.
/// </summary>
public static class MapModels
{
    /// <summary>Land pieces lie tilted by up to 5.5 degrees on two axes: their triangles go when they face away by more than 12 (sin 12).</summary>
    public const float LAND_TILT = 0.21f;
    /// <summary>Buildings stand upright: 3 degrees (sin 3) cover rounding.</summary>
    public const float UPRIGHT = 0.05f;
    // Parts smaller than this (model units) are details: a few pixels at the zooms that hide the detail layer.
    const float SMALL = 0.2f;

    static readonly object gate = new object();
    static readonly Dictionary<(ModelNode, Vector3, float), ModelNode> nodes = new();
    static readonly Dictionary<(Mesh, Vector3, int, float), Mesh> meshes = new();
    static readonly Mesh noShadow = new Mesh("NoShadow");
    // A simple copy is kept only when it draws at most this share of the body's triangles.
    const float SIMPLE_SHARE = 0.6f;
    // Box faces narrower than this (the sides of a border strip, the top of a wall) are left out of a simple copy:
    // under a pixel where the simple copies are shown.
    const float THIN = 0.08f;

    /// <summary>The direction from the map towards its camera.</summary>
    public static Vector3 towardCamera() => -Vector3.Transform(Vector3.UnitZ, MapSceneBuilder.cameraRotation());

    /// <summary>The copy of a model for a camera in direction <paramref name="toCamera"/>, for pieces tilted by up to asin(<paramref name="tilt"/>).</summary>
    public static ModelNode facing(ModelNode model, Vector3 toCamera, float tilt)
    {
        lock (gate)
        {
            if (!nodes.TryGetValue((model, toCamera, tilt), out var copy))
                nodes[(model, toCamera, tilt)] = copy = copyNode(model, Quaternion.Identity, toCamera, tilt);
            return copy;
        }
    }

    public static List<ModelNode> facing(List<ModelNode> models, Vector3 toCamera, float tilt) => models.Select(m => facing(m, toCamera, tilt)).ToList();

    static ModelNode copyNode(ModelNode node, Quaternion parent, Vector3 toCamera, float tilt)
    {
        // A turning part shows every side in turn: kept as it is.
        if (node.spins) return node;
        var rotation = Quaternion.Concatenate(node.rotation, parent);
        var copy = new ModelNode(node.name)
        {
            materials = node.materials, position = node.position, rotation = node.rotation, scale = node.scale, decorate = node.decorate,
        };
        if (node.mesh != null)
        {
            // The camera direction in the mesh's own space; a non-uniform scale turns normals by its inverse.
            var local = Vector3.Normalize(Vector3.Transform(toCamera, Quaternion.Inverse(rotation)) * node.scale);
            var size = node.mesh.bounds.size * node.scale;
            if (Math.Max(size.X, Math.Max(size.Y, size.Z)) < SMALL)
            {
                // A small part as a whole: the detail layer.
                copy.mesh = culled(node.mesh, local, -1, Part.All, tilt);
                copy.decorate = o => { node.decorate?.Invoke(o); detail(o); };
            }
            else
            {
                int windows = windowSlot(node);
                int body = windows < 0 ? -1 : windows == 0 ? 1 : 0;
                copy.mesh = culled(node.mesh, local, body, Part.Large, tilt);
                if (windows >= 0) copy.materials = new[] { node.materials[body] };
                var details = culled(node.mesh, local, body, Part.Small, tilt);
                // With nothing large left, the details cast the original's shadow instead.
                if (copy.mesh.vertexCount == 0) details.shadowMesh = copy.mesh.shadowMesh;
                if (details.vertexCount > 0)
                    copy.add(new ModelNode("Details") { mesh = details, materials = copy.materials, decorate = detail });
                var simple = body >= 0 || node.mesh.subMeshCount == 1 ? simpleCopy(node.mesh, Math.Max(body, 0), local, tilt, copy.mesh) : null;
                if (simple != null)
                {
                    var decorate = copy.decorate;
                    var detailed = copy.mesh;
                    copy.decorate = o => { decorate?.Invoke(o); o.AddComponent<SimpleCopy>().set(detailed, simple); };
                }
                if (windows >= 0)
                {
                    copy.add(new ModelNode("Windows")
                    {
                        mesh = culled(node.mesh, local, windows, Part.All, tilt),
                        materials = new[] { node.materials[windows] },
                        decorate = o =>
                        {
                            o.AddComponent<RandomWindowPainter>();
                            detail(o);
                        },
                    });
                }
            }
        }
        var parts = new List<(ModelNode Original, ModelNode Copy)>();
        foreach (var child in node.children)
            parts.Add((child, copy.add(copyNode(child, rotation, toCamera, tilt))));
        dropEnclosed(parts);
        return copy;
    }

    /// <summary>
    /// Drops the triangles of a part that lie inside a sibling part that is a plain box (a solid that fills its
    /// bounds, such as the grass slab over the soil), where no camera can see them.
    /// </summary>
    static void dropEnclosed(List<(ModelNode Original, ModelNode Copy)> parts)
    {
        static bool plain(ModelNode n) => n.mesh != null && n.rotation == Quaternion.Identity && n.scale == Vector3.One;
        var boxes = parts.Where(p => plain(p.Original) && isBox(p.Original.mesh))
            .Select(p => (node: p.Original, min: p.Original.position + p.Original.mesh.bounds.min, max: p.Original.position + p.Original.mesh.bounds.max)).ToList();
        if (boxes.Count == 0) return;
        foreach (var (original, part) in parts)
        {
            if (!plain(part)) continue;
            foreach (var box in boxes)
            {
                if (box.node == original) continue;
                var v = part.mesh.vertices;
                bool inside(int i)
                {
                    var p = v[i] + part.position;
                    return p.X >= box.min.X && p.Y >= box.min.Y && p.Z >= box.min.Z && p.X <= box.max.X && p.Y <= box.max.Y && p.Z <= box.max.Z;
                }
                var result = part.mesh.Clone();
                result.shadowMesh = part.mesh.shadowMesh;
                bool changed = false;
                for (int s = 0; s < result.subMeshCount; s++)
                {
                    var t = result.GetTriangles(s);
                    var keep = Enumerable.Range(0, t.Length / 3).Where(k => !(inside(t[k * 3]) && inside(t[k * 3 + 1]) && inside(t[k * 3 + 2]))).ToList();
                    if (keep.Count * 3 == t.Length) continue;
                    result.SetTriangles(keep.SelectMany(k => new[] { t[k * 3], t[k * 3 + 1], t[k * 3 + 2] }).ToArray(), s);
                    changed = true;
                }
                if (changed) part.mesh = result;
            }
        }
    }

    // Eight corners only: an axis-aligned box.
    static bool isBox(Mesh mesh) => mesh.vertexCount > 0 && mesh.vertices.Distinct().Count() == 8;

    static void detail(GameObject o) => o.Layer = Layers.NameToLayer(MapCellParts.DETAIL_LAYER);

    enum Part { All, Large, Small }

    // The slot drawn with the window material in a two-slot body, or -1.
    static int windowSlot(ModelNode node)
    {
        if (node.mesh.subMeshCount != 2 || node.materials == null || node.materials.Length != 2) return -1;
        string window = GameResources.loadMaterial(GameResources.WINDOW)?.name;
        for (int s = 0; s < 2; s++)
            if (node.materials[s] != null && node.materials[s].name == window) return s;
        return -1;
    }

    /// <summary>
    /// The mesh without the triangles facing away from <paramref name="toCamera"/>; only slot <paramref name="only"/>
    /// when it is 0 or more; only its large or small parts when asked.
    /// </summary>
    static Mesh culled(Mesh mesh, Vector3 toCamera, int only, Part part, float tilt)
    {
        if (meshes.TryGetValue((mesh, toCamera, only * 3 + (int)part, tilt), out var known)) return known;
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var small = part == Part.All ? null : smallVertices(mesh);
        var kept = new List<int[]>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (only >= 0 && s != only) continue;
            var triangles = facingTriangles(vertices, normals, mesh.GetTriangles(s), toCamera, tilt);
            if (small != null)
                triangles = Enumerable.Range(0, triangles.Length / 3)
                    .Where(t => small[triangles[t * 3]] == (part == Part.Small))
                    .SelectMany(t => new[] { triangles[t * 3], triangles[t * 3 + 1], triangles[t * 3 + 2] }).ToArray();
            kept.Add(triangles);
        }

        // Only the vertices still used, in their old order.
        var map = new int[vertices.Length];
        Array.Fill(map, -1);
        var order = new List<int>();
        foreach (var triangles in kept)
            foreach (int i in triangles)
                if (map[i] < 0) { map[i] = order.Count; order.Add(i); }
        // The same name: the renderer finds the ground's height by it.
        var result = new Mesh(mesh.name) { vertices = order.Select(i => vertices[i]).ToArray() };
        if (normals != null && normals.Length == vertices.Length) result.normals = order.Select(i => normals[i]).ToArray();
        var colors = mesh.colors;
        if (colors != null && colors.Length == vertices.Length) result.colors = order.Select(i => colors[i]).ToArray();
        var uv = mesh.uv;
        if (uv != null && uv.Length == vertices.Length) result.uv = order.Select(i => uv[i]).ToArray();
        result.subMeshCount = kept.Count;
        for (int s = 0; s < kept.Count; s++)
            result.SetTriangles(kept[s].Select(i => map[i]).ToArray(), s);
        result.RecalculateBounds();
        // Shadows fall from the sun, not the camera: the part that stands for the original (its large parts, or
        // all of it) casts the original's whole shadow; the split-off windows and details cast none of their own.
        result.shadowMesh = part == Part.Small || (only >= 0 && part == Part.All) ? noShadow : mesh.shadowMesh ?? mesh;
        meshes[(mesh, toCamera, only * 3 + (int)part, tilt)] = result;
        return result;
    }

    /// <summary>
    /// A few boxes standing for slot <paramref name="slot"/> of a body: one per part (as <see cref="smallVertices"/>
    /// finds them) of at least <see cref="SMALL"/>, inside the part's bounds, of its volume and in its colour (a box
    /// stays itself, a round or sloping part becomes a narrower or flatter box), with the faces the camera cannot see
    /// and the narrow faces of thin boxes left out. Null when that would not save enough of <paramref name="detailed"/>'s triangles.
    /// </summary>
    static Mesh simpleCopy(Mesh mesh, int slot, Vector3 toCamera, float tilt, Mesh detailed)
    {
        if (slot >= mesh.subMeshCount || detailed.vertexCount == 0) return null;
        var boxes = simpleBoxes(mesh, slot);
        if (boxes.Count == 0) return null;
        var builder = new MeshBuilder();
        foreach (var (min, max, colour) in boxes) builder.AddBox((min + max) / 2, max - min, mesh.colors != null ? colour : null);
        // The same name: the renderer finds the ground by it.
        var full = builder.Build(mesh.name);
        // Faces inside another box are never seen (a roof's foot inside the walls).
        var v = full.vertices;
        var t = full.GetTriangles(0);
        bool inside(int i, int self) => boxes.Where((b, k) => k != self).Any(b => v[i] == Vector3.Clamp(v[i], b.min, b.max));
        var kept = new List<int>();
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int box = t[k] / 24; // AddBox makes 24 vertices a box
            if (inside(t[k], box) && inside(t[k + 1], box) && inside(t[k + 2], box)) continue;
            var normal = Vector3.Abs(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]));
            var size = boxes[box].max - boxes[box].min;
            float narrow = normal.X >= normal.Y && normal.X >= normal.Z ? Math.Min(size.Y, size.Z)
                : normal.Y >= normal.Z ? Math.Min(size.X, size.Z) : Math.Min(size.X, size.Y);
            if (narrow < THIN) continue;
            kept.AddRange(new[] { t[k], t[k + 1], t[k + 2] });
        }
        full.SetTriangles(kept.ToArray(), 0);
        var result = culled(full, toCamera, -1, Part.All, tilt);
        int detailedTriangles = Enumerable.Range(0, detailed.subMeshCount).Sum(s => detailed.GetTriangles(s).Length / 3);
        int simpleTriangles = result.GetTriangles(0).Length / 3;
        return simpleTriangles > 0 && simpleTriangles <= detailedTriangles * SIMPLE_SHARE ? result : null;
    }

    /// <summary>The boxes of <see cref="simpleCopy"/> as model-space bounds with their colours.</summary>
    public static List<(Vector3 min, Vector3 max, Color colour)> simpleBoxes(Mesh mesh, int slot)
    {
        var vertices = mesh.vertices;
        var colors = mesh.colors;
        var triangles = mesh.GetTriangles(slot);
        var parent = Enumerable.Range(0, vertices.Length).ToArray();
        int find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        var byPosition = new Dictionary<Vector3, int>();
        foreach (int i in triangles)
        {
            if (byPosition.TryGetValue(vertices[i], out int same)) parent[find(i)] = find(same);
            else byPosition[vertices[i]] = i;
        }
        for (int k = 0; k + 2 < triangles.Length; k += 3)
        {
            parent[find(triangles[k + 1])] = find(triangles[k]);
            parent[find(triangles[k + 2])] = find(triangles[k]);
        }
        var parts = new Dictionary<int, List<int>>();
        for (int k = 0; k + 2 < triangles.Length; k += 3)
        {
            int root = find(triangles[k]);
            if (!parts.TryGetValue(root, out var list)) parts[root] = list = new List<int>();
            list.Add(k);
        }
        var result = new List<(Vector3, Vector3, Color)>();
        foreach (var list in parts.Values)
        {
            Vector3 min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue), centroid = Vector3.Zero;
            float volume = 0, area = 0;
            // The part's colour: the one over most of its surface.
            var byColour = new Dictionary<Color, float>();
            foreach (int k in list)
            {
                Vector3 a = vertices[triangles[k]], b = vertices[triangles[k + 1]], c = vertices[triangles[k + 2]];
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
                // Signed tetrahedra from the origin add up to the enclosed volume and its centre.
                float tetra = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
                volume += tetra;
                centroid += tetra * (a + b + c) / 4f;
                float faceArea = Vector3.Cross(b - a, c - a).Length() / 2f;
                area += faceArea;
                var col = colors != null && colors.Length == vertices.Length ? colors[triangles[k]] : Color.white;
                byColour[col] = byColour.GetValueOrDefault(col) + faceArea;
            }
            var extent = max - min;
            if (Math.Max(extent.X, Math.Max(extent.Y, extent.Z)) < SMALL || area <= 0) continue;
            var tint = byColour.MaxBy(c => c.Value).Key;
            float full = extent.X * extent.Y * extent.Z;
            float share = full > 0 && volume != 0 ? Math.Clamp(Math.Abs(volume) / full, 0f, 1f) : 1f;
            var centre = volume != 0 ? centroid / volume : (min + max) / 2;
            if (share >= 0.6f)
            {
                // Round: a narrower box of the same height.
                float narrow = MathF.Sqrt(share);
                var middle = (min + max) / 2;
                var half = new Vector3(extent.X * narrow, extent.Y, extent.Z * narrow) / 2;
                result.Add((middle - half, middle + half, tint));
            }
            else
            {
                // Sloping (roofs, cones, domes): a flatter box of the same footprint around the volume's centre.
                float h = extent.Y * share;
                float bottom = Math.Clamp(centre.Y - h / 2, min.Y, max.Y - h);
                result.Add((new Vector3(min.X, bottom, min.Z), new Vector3(max.X, bottom + h, max.Z), tint));
            }
        }
        return result;
    }

    /// <summary>
    /// For each vertex, whether it belongs to a small part: the parts are the groups of triangles joined by
    /// shared corners (equal positions, so a flat-shaded box is one part), and a part is small when its
    /// bounds are under <see cref="SMALL"/> on every axis.
    /// </summary>
    static bool[] smallVertices(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var parent = Enumerable.Range(0, vertices.Length).ToArray();
        int find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        void join(int a, int b) => parent[find(a)] = find(b);

        var byPosition = new Dictionary<Vector3, int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (byPosition.TryGetValue(vertices[i], out int same)) join(i, same);
            else byPosition[vertices[i]] = i;
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                join(t[k], t[k + 1]);
                join(t[k], t[k + 2]);
            }
        }
        var low = new Dictionary<int, Vector3>();
        var high = new Dictionary<int, Vector3>();
        for (int i = 0; i < vertices.Length; i++)
        {
            int root = find(i);
            low[root] = low.TryGetValue(root, out var l) ? Vector3.Min(l, vertices[i]) : vertices[i];
            high[root] = high.TryGetValue(root, out var h) ? Vector3.Max(h, vertices[i]) : vertices[i];
        }
        var small = new bool[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            int root = find(i);
            var extent = high[root] - low[root];
            small[i] = Math.Max(extent.X, Math.Max(extent.Y, extent.Z)) < SMALL;
        }
        return small;
    }

    // Triangles whose front side (the side their vertex normals point to) can face the camera. A slot
    // without normals, or wound both ways, is drawn double-sided and kept whole.
    static int[] facingTriangles(Vector3[] vertices, Vector3[] normals, int[] triangles, Vector3 toCamera, float tilt)
    {
        if (normals == null || normals.Length != vertices.Length) return triangles;
        int agree = 0, disagree = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            float d = Vector3.Dot(faceNormal(vertices, triangles, t), normals[triangles[t]] + normals[triangles[t + 1]] + normals[triangles[t + 2]]);
            if (d > 0) agree++;
            else if (d < 0) disagree++;
        }
        if (agree > 0 && disagree > 0) return triangles;
        float sign = disagree > 0 ? -1f : 1f;
        var kept = new List<int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var face = faceNormal(vertices, triangles, t);
            float length = face.Length();
            if (length > 0 && sign * Vector3.Dot(face, toCamera) / length < -tilt) continue;
            kept.Add(triangles[t]);
            kept.Add(triangles[t + 1]);
            kept.Add(triangles[t + 2]);
        }
        return kept.ToArray();
    }

    static Vector3 faceNormal(Vector3[] v, int[] t, int at) =>
        Vector3.Cross(v[t[at + 1]] - v[t[at]], v[t[at + 2]] - v[t[at]]);
}
