namespace Zub.Engine;

/// <summary>
/// Base of the components that draw something with materials. Drawn while enabled and active;
/// the camera's culling mask filters by the object's layer.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] shared = { Material.Default };
    private bool ownsInstances;
    private readonly MaterialPropertyBlock block = new();

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            else shared = (Material?[])shared.Clone();
            shared[0] = value;
            ownsInstances = false;
            materialsChanged++;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set { shared = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone(); ownsInstances = false; materialsChanged++; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get
        {
            MakeInstances();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            MakeInstances();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    public bool receiveShadows { get; set; } = true;
    public bool castShadows { get; set; } = true;

    /// <summary>The materials the renderer draws with, without copying them.</summary>
    internal Material?[] DrawMaterials => shared;
    internal MaterialPropertyBlock Block => block;

    /// <summary>Bumped whenever the material list is replaced.</summary>
    internal int materialsChanged { get; private set; }

    /// <summary>What the device renderer keeps about this renderer between frames (its own type; null until first drawn).</summary>
    internal object? drawCache;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public bool HasPropertyBlock() => !block.isEmpty;

    /// <summary>Copies this renderer's overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(block);

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="from"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? from)
    {
        if (from == null) block.Clear();
        else block.CopyFrom(from);
    }

    private void MakeInstances()
    {
        if (ownsInstances) return;
        shared = shared.Select(m => m == null ? null : new Material(m) { name = m.name + " (Instance)" }).ToArray();
        ownsInstances = true;
        materialsChanged++;
    }

    protected internal override void OnEnable() => gameObject.world.Rendering.Add(this);
    protected internal override void OnDisable() => gameObject.world.Rendering.Remove(this);
}
