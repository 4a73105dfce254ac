using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Rendering;

/// <summary>
/// A flat picture (or a plain rectangle when it has none) in the object's x-y plane, tinted by
/// <see cref="Color"/> times the material's "_Color". Its size is <see cref="Size"/> around
/// <see cref="Pivot"/>, or the object's rectangle on a UI object (<see cref="FitToRect"/>). Blended by
/// alpha unless the material says otherwise.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    private static readonly Material DefaultMaterial = new(Shader.Transparent, "Default-Sprite");

    public SpriteRenderer()
        : base(DefaultMaterial)
    {
    }

    /// <summary>The picture; null draws a solid rectangle (or the material's texture when it has one).</summary>
    public Texture? Sprite { get; set; }

    /// <summary>Tint, RGBA 0..1 (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Size in the object's own units (1 × 1 by default).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The point of the rectangle at the object's origin, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>On a UI object, cover the object's rectangle instead of <see cref="Size"/> (true by default).</summary>
    public bool FitToRect { get; set; } = true;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override Vector3 SortPoint => Transform.Position;

    internal override void Render(RenderContext context)
    {
        float x, y, w, h;
        if (FitToRect && Transform is RectTransform rect)
        {
            (x, y, w, h) = rect.Rect;
        }
        else
        {
            (w, h) = (Size.X, Size.Y);
            (x, y) = (-Pivot.X * w, -Pivot.Y * h);
        }

        var material = DrawMaterial;
        var tint = Color * material.Color;
        var m = Transform.LocalToWorldMatrix;
        var u0 = FlipX ? 1f : 0f;
        var u1 = 1f - u0;

        // Texture rows run from the top, so the top edge reads v = 0.
        var vTop = FlipY ? 1f : 0f;
        var vBottom = 1f - vTop;
        var p0 = Vector3.Transform(new Vector3(x, y, 0), m);
        var p1 = Vector3.Transform(new Vector3(x + w, y, 0), m);
        var p2 = Vector3.Transform(new Vector3(x + w, y + h, 0), m);
        var p3 = Vector3.Transform(new Vector3(x, y + h, 0), m);
        var v = context.Reserve(6);
        v[0] = new RenderVertex(p0, new Vector2(u0, vBottom), tint);
        v[1] = new RenderVertex(p1, new Vector2(u1, vBottom), tint);
        v[2] = new RenderVertex(p2, new Vector2(u1, vTop), tint);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new RenderVertex(p3, new Vector2(u0, vTop), tint);
        var blend = material.Shader.Blend;
        context.Submit(PrimitiveKind.Triangles, Sprite ?? material.MainTexture, blend, depthWrite: blend == BlendMode.Opaque);
    }
}
