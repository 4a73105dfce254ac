using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Base of everything a camera draws (meshes, sprites, lines, particles). A renderer is drawn by every
/// camera whose layer mask holds its object's layer, while it is enabled and its object active.
/// Opaque materials draw first with depth; blended ones after, farthest first (then by
/// <see cref="SortingOrder"/>). <see cref="SharedMaterials"/> are shared with template copies and other
/// renderers; <see cref="Material"/> and <see cref="Materials"/> give this renderer its own copies on
/// first use (also in each copy of a template), so changing them changes this renderer only.
/// Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] sharedMaterials;
    private bool ownsMaterials;

    protected Renderer(Material defaultMaterial) => sharedMaterials = [defaultMaterial];

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Among blended renderers at the same distance, higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The first material, shared (changing it changes every renderer that uses it).</summary>
    public Material SharedMaterial
    {
        get => sharedMaterials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterials = [value, .. sharedMaterials.AsSpan(1)];
            ownsMaterials = false;
        }
    }

    /// <summary>All materials, shared. At least one; the first draws the renderer, the rest are for scripts that drive colours.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0 || Array.IndexOf(value, null) >= 0)
            {
                throw new ArgumentException("A renderer needs at least one material and no empty entries.", nameof(value));
            }

            sharedMaterials = (Material[])value.Clone();
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            EnsureOwnMaterials();
            return sharedMaterials[0];
        }

        set
        {
            SharedMaterial = value;
            ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own materials (copies made on first use); the array is a copy, its materials are not.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureOwnMaterials();
            return (Material[])sharedMaterials.Clone();
        }
    }

    /// <summary>The material drawing uses now (own copy or shared).</summary>
    internal Material DrawMaterial => sharedMaterials[0];

    /// <summary>Blended renderers are drawn after opaque ones, without writing depth.</summary>
    internal virtual bool IsBlended => DrawMaterial.Shader.Blend != BlendMode.Opaque;

    /// <summary>Point used to sort blended renderers by distance from the camera.</summary>
    internal virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Builds this renderer's geometry for one camera pass and hands it to the backend.</summary>
    internal abstract void Render(RenderContext context);

    protected internal override void OnEnable() => Engine?.GetSystem<CameraRenderSystem>()?.Register(this);

    protected internal override void OnDisable() => Engine?.GetSystem<CameraRenderSystem>()?.Unregister(this);

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        RegistryIndex = -1;

        // A copy gets copies of its own when it first asks, not the template's.
        ownsMaterials = false;
    }

    private void EnsureOwnMaterials()
    {
        if (ownsMaterials)
        {
            return;
        }

        var own = new Material[sharedMaterials.Length];
        for (var i = 0; i < own.Length; i++)
        {
            own[i] = new Material(sharedMaterials[i]);
        }

        sharedMaterials = own;
        ownsMaterials = true;
    }
}
