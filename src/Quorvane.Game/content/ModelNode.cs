using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// A model description: a tree of parts with shared meshes and materials. Descriptions are made
/// once per process; every object created from one shares its meshes, so equal models batch.
/// </summary>
public sealed class ModelNode
{
    public string name;
    public Mesh mesh;
    public Material[] materials;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<ModelNode> children = new List<ModelNode>();
    /// <summary>The part turns at run time (a rotor): every side of it can face any camera.</summary>
    public bool spins;
    /// <summary>Adds the part's components (markers, effects) to each created object.</summary>
    public Action<GameObject> decorate;

    public ModelNode(string name) { this.name = name; }

    public ModelNode add(ModelNode child)
    {
        children.Add(child);
        return child;
    }

    public GameObject instantiate(Transform parent = null)
    {
        var obj = new GameObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        obj.Transform.localPosition = position;
        obj.Transform.localRotation = rotation;
        obj.Transform.localScale = scale;
        if (mesh != null)
        {
            obj.AddComponent<MeshFilter>().mesh = mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterials = (Material[])materials.Clone();
        }
        foreach (var child in children) child.instantiate(obj.Transform);
        decorate?.Invoke(obj);
        return obj;
    }
}
