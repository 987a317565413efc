namespace Quorvane.Engine.Rendering;

/// <summary>
/// Something the host draws, with one material per slot. Reading <see cref="materials"/> (or
/// <see cref="material"/>) gives this renderer its own copies of the slots' materials on first read,
/// so edits through them never reach the shared materials other objects use.
/// </summary>
public abstract class Renderer : Component
{
    Material[] _slots = [];
    HashSet<Material> _instances = []; // copies this renderer made; a slot holding one is its own

    /// <summary>The materials drawn, one per slot (a copy of the array).</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])_slots.Clone();
        set => Assign(value);
    }

    /// <summary>This renderer's own material instances, made from the shared ones on first read.</summary>
    public Material[] materials
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++) Own(i);
            return (Material[])_slots.Clone();
        }
        set => Assign(value);
    }

    public Material sharedMaterial
    {
        get => _slots.Length > 0 ? _slots[0] : null;
        set => SetSlot0(value);
    }

    /// <summary>This renderer's own instance of slot 0.</summary>
    public Material material
    {
        get
        {
            if (_slots.Length == 0) return null;
            Own(0);
            return _slots[0];
        }
        set => SetSlot0(value);
    }

    /// <summary>The slots as drawn, without copying (for hosts).</summary>
    public IReadOnlyList<Material> SlotMaterials => _slots;

    /// <summary>Whether slot <paramref name="index"/> holds an instance owned by this renderer.</summary>
    public bool HasInstance(int index) => index >= 0 && index < _slots.Length && _slots[index] != null && _instances.Contains(_slots[index]);

    public bool shadowCasting = true;
    public bool receiveShadows = true;

    public ShadowCastingMode shadowCastingMode
    {
        get => shadowCasting ? ShadowCastingMode.On : ShadowCastingMode.Off;
        set => shadowCasting = value != ShadowCastingMode.Off;
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True while the host should draw it: enabled, active in the hierarchy and not destroyed.</summary>
    public bool isVisible => isActiveAndEnabled;

    // Putting this renderer's own copies back (materials = edited array) keeps them its own.
    void Assign(Material[] value)
    {
        _slots = value == null ? [] : (Material[])value.Clone();
        _instances.IntersectWith(_slots.Where(m => m != null));
    }

    void SetSlot0(Material value)
    {
        if (_slots.Length == 0) _slots = new Material[1];
        _slots[0] = value;
        _instances.IntersectWith(_slots.Where(m => m != null));
    }

    void Own(int i)
    {
        var m = _slots[i];
        if (m == null || _instances.Contains(m)) return;
        _slots[i] = new Material(m);
        _instances.Add(_slots[i]);
    }

    protected internal override void CloneFrom(Component source)
    {
        // A clone draws what its template draws; it makes its own instances only when asked to.
        var r = (Renderer)source;
        _slots = (Material[])r._slots.Clone();
        _instances = [];
    }
}
