using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>Short forms for placing UI elements.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// Anchors and pivots the element at (<paramref name="anchorX"/>, <paramref name="anchorY"/>) of its
    /// parent (0..1 each), offsets it by (<paramref name="x"/>, <paramref name="y"/>) units and sizes it
    /// <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static RectTransform Place(this RectTransform rt, float anchorX, float anchorY, float x, float y, float width, float height)
    {
        var a = new Vector2(anchorX, anchorY);
        rt.Set(a, a, a, new Vector2(x, y), new Vector2(width, height));
        return rt;
    }

    /// <inheritdoc cref="Place(RectTransform, float, float, float, float, float, float)"/>
    public static T Place<T>(this T component, float anchorX, float anchorY, float x, float y, float width, float height)
        where T : Component
    {
        ((RectTransform)component.Transform).Place(anchorX, anchorY, x, y, width, height);
        return component;
    }

    /// <summary>Fills the parent, <paramref name="inset"/> units in from each edge.</summary>
    public static RectTransform Fill(this RectTransform rt, float inset = 0)
    {
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
        return rt;
    }

    /// <summary>The component's rect transform.</summary>
    public static RectTransform Rect(this Component component) => (RectTransform)component.Transform;
}
