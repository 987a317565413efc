/*
 * Keeps a tree of transforms in which local position, rotation and scale are stored and world
 * values are worked out from them through the parents. Each setter, world ones included, ends in a
 * local field and calls MarkDirty, which flags the transform and its descendants; reading
 * localToWorldMatrix rebuilds the cached matrix on demand. SetParent, DetachFromParent and
 * AttachChildRaw keep the parent link and ChildList in step, and they report the change through
 * HierarchyChanged. A transform without a parent can be listed among its scene's roots instead.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Row vectors (System.Numerics):
/// world = local * parent.localToWorldMatrix. +Z is forward, +X right, +Y up.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    Transform parentTransform;
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    Matrix4x4 worldMatrix;
    /// <summary>
    /// Starts true so that the first read builds worldMatrix, which holds only zeros until then.
    /// </summary>
    bool worldDirty = true;

    public Transform parent => parentTransform;
    public int childCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int i) => ChildList[i];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // The parent's inverse matrix turns the world point into a local one: under an unrotated,
        // unscaled root at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
        set
        {
            if (parentTransform == null) localPosition = value;
            else localPosition = Vector3.Transform(value, parentTransform.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        // The right factor of a quaternion product is applied first, so the local rotation comes
        // before the parent's; the setter cancels the parent by putting its inverse on the left.
        get => parentTransform == null ? localRotationValue : parentTransform.rotation * localRotationValue;
        set
        {
            localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
        }
    }

    /// <summary>Degrees; applied as Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotationValue);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so it can't show the skew that a rotated
    /// child gets in the matrix under an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => parentTransform == null ? localScaleValue : parentTransform.lossyScale * localScaleValue;

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's property rebuilds dirty ancestors first, so a clean
                // transform has only clean ancestors; the early exit in MarkDirty relies on this.
                worldMatrix = parentTransform == null ? localMatrix : localMatrix * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, yields identity instead
    /// of NaN values.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The delta is rotated but not scaled, so a Self move of 1 along Z covers one world unit
        // even at scale 2.
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EulerAngles.ToQuaternion(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Direct child by name, or null.</summary>
    public Transform Find(string childName)
    {
        foreach (var c in ChildList)
            if (c.gameObject.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent needs that
    /// to reject self-parenting.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parentTransform != null) return parentTransform.ChildList.IndexOf(this);
        return gameObject.RootScene?.Roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform != null)
        {
            var list = parentTransform.ChildList;
            gameObject.Engine.HierarchyChanged();
            list.Remove(this);
            // Clamped against the list already shortened by Remove: with three children,
            // int.MaxValue becomes 2, which is the last place.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else gameObject.RootScene?.MoveRoot(gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform p, bool worldPositionStays = true)
    {
        if (p == parentTransform) return;
        if (p != null && p.IsChildOf(this)) throw new InvalidOperationException("A transform cannot be parented under itself or its descendant.");
        if (gameObject.Destroyed || (p != null && p.gameObject.Destroyed)) return;

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values must be read while the old parent is still linked, since they are computed
        // through it.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var oldScene = gameObject.OwningScene;
        if (parentTransform != null) parentTransform.ChildList.Remove(this);
        else gameObject.RootScene?.RemoveRoot(gameObject);
        gameObject.RootScene = null;

        parentTransform = p;
        gameObject.Engine.HierarchyChanged();
        if (p != null) p.ChildList.Add(this);
        else
        {
            // A new root stays in the scene it belonged to, read before the links were cut, or
            // joins the active scene if it had none.
            gameObject.RootScene = oldScene ?? gameObject.Engine.ActiveScene;
            gameObject.RootScene.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // Dividing by the new parent's scale keeps the size: world scale 3 under a parent of
            // scale 2 gives local 1.5.
            var ps = p?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // With worldPositionStays false no setter has run, yet the new parent changes the world
        // matrix.
        MarkDirty();
        gameObject.RefreshHierarchyActive();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Unlike SetParent(null), this adds the object to no scene's roots.
    /// </summary>
    internal void DetachFromParent()
    {
        parentTransform?.ChildList.Remove(this);
        parentTransform = null;
        gameObject.Engine.HierarchyChanged();
        MarkDirty();
    }

    /// <summary>Used by cloning: attaches without touching local values or activation.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parentTransform = this;
        ChildList.Add(child);
        gameObject.Engine.HierarchyChanged();
        child.MarkDirty();
    }

    internal void CopyLocal(Transform from)
    {
        // Writes the fields directly so that the subtree is marked once, not three times.
        localPositionValue = from.localPositionValue;
        localRotationValue = from.localRotationValue;
        localScaleValue = from.localScaleValue;
        MarkDirty();
    }

    /// <summary>Changes whenever the world matrix may have changed (for caches of world-space data).</summary>
    public int WorldVersion { get; private set; }

    void MarkDirty()
    {
        if (worldDirty) return; // a dirty transform has only dirty descendants
        worldDirty = true;
        // Rises only on the change from clean to dirty, so three setter calls with no matrix read
        // between them count once. A cache must read localToWorldMatrix when it records the
        // version, or later changes go unseen.
        WorldVersion++;
        foreach (var c in ChildList) c.MarkDirty();
    }
}
