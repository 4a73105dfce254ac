/*
 * Turns a mesh into shaded, world-space triangles on the CPU at each Render call. Each vertex is
 * transformed and coloured once into scratch arrays, then the results are copied in index order
 * into space reserved from the context and submitted as one draw. The scratch arrays are kept for
 * reuse but carry no data between calls. Colour reads use the material being drawn, while writes
 * go through the renderer's own.
 */
using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with the object's transform. Colour: the material's "_Color", shaded by
/// the scene's light when the shader is lit, plus its "_EmissionColor" (RGB added, so a glow shows
/// even in the dark). Its colour target is the own material's "_Color".
/// </summary>
public sealed class MeshRenderer : Renderer, IColorTarget
{
    private static readonly Material DefaultMaterial = new(Shader.Lit, "Default-Lit");
    private Color[] shaded = [];
    private Vector3[] world = [];

    public MeshRenderer()
        : base(DefaultMaterial)
    {
    }

    /// <summary>What to draw; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The own material's "_Color".</summary>
    public Color Color
    {
        get => DrawMaterial.Color;
        set => Material.Color = value;
    }

    public float Alpha
    {
        get => DrawMaterial.Color.A;
        set => Material.Color = Material.Color with { A = value };
    }

    internal override void Render(RenderContext context)
    {
        var mesh = Mesh;
        if (mesh is null)
        {
            return;
        }

        var material = DrawMaterial;
        var vertices = mesh.VertexArray;
        var normals = mesh.NormalArray;
        var uv = mesh.UVArray;
        var indices = mesh.IndexArray;
        // Both arrays are replaced together, so one length test covers them; entries beyond a
        // smaller mesh's vertices stay unread.
        if (shaded.Length < vertices.Length)
        {
            shaded = new Color[vertices.Length];
            world = new Vector3[vertices.Length];
        }

        var m = Transform.LocalToWorldMatrix;
        // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
        // turns (1, 1, 0) into (0.5, 1, 0). A matrix without an inverse, such as one with zero
        // scale, is used as it is.
        var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        var baseColor = material.Color;
        var emission = material.GetColor(Material.EmissionColorId);
        var lit = material.Shader.IsLit;
        var toLight = -Vector3.Normalize(context.System.LightDirection);
        var ambient = context.System.AmbientIntensity;
        for (var i = 0; i < vertices.Length; i++)
        {
            world[i] = Vector3.Transform(vertices[i], m);
            var k = 1f;
            if (lit)
            {
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                var length = n.Length();
                var lambert = length > 0 ? Math.Max(0f, Vector3.Dot(n / length, toLight)) : 0f;
                // Ambient is the floor for faces turned away: ambient 0.2 and lambert 0.5 give 0.2
                // + 0.8 × 0.5 = 0.6.
                k = ambient + ((1f - ambient) * lambert);
            }

            shaded[i] = new Color(
                (baseColor.R * k) + emission.R,
                (baseColor.G * k) + emission.G,
                (baseColor.B * k) + emission.B,
                baseColor.A);
        }

        var output = context.Reserve(indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            var v = indices[i];
            output[i] = new RenderVertex(world[v], uv[v], shaded[v]);
        }

        var blend = material.Shader.Blend;
        // Blended surfaces write no depth, so they do not hide what is drawn behind them later.
        context.Submit(PrimitiveKind.Triangles, material.MainTexture, blend, depthWrite: blend == BlendMode.Opaque);
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        shaded = [];
        world = [];
    }
}
