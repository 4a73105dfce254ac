using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions 0..1 of the parent's size), a pivot (fraction of its own size), an anchored position
/// (from the anchor reference point to the pivot) and a size delta (size beyond the anchors' span).
/// Units are canvas units with y pointing up. The local position's x and y follow from these values;
/// its z is kept.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 lastSize = new(float.NaN, float.NaN);
    private Vector2 lastPivot = new(float.NaN, float.NaN);
    private Vector2 laidOut;
    private bool layingOut;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Layout();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Layout();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Layout();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            Layout();
        }
    }

    /// <summary>Size beyond the span of the anchors; equals the size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Layout();
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ((anchorMax - anchorMin) * ParentSize) + sizeDelta;

    /// <summary>The rectangle in local units relative to the pivot: (x, y) is the lower-left corner.</summary>
    public (float X, float Y, float Width, float Height) Rect
    {
        get
        {
            var size = Size;
            return (-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Makes the element fill its parent (anchors at the corners, no size delta).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Layout();
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Layout();
    }

    /// <summary>
    /// The four corners in world units (lower-left, upper-left, upper-right, lower-right), like the
    /// corners the canvas draws and hit-tests.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var (x, y, w, h) = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x, y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x, y + h, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x + w, y + h, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x + w, y, 0), m);
    }

    /// <summary>True when a world point lies inside the rectangle (tested in the element's own plane).</summary>
    public bool Contains(Vector2 worldPoint)
    {
        var local = InverseTransformPoint(new Vector3(worldPoint, 0));
        var (x, y, w, h) = Rect;
        return local.X >= x && local.X <= x + w && local.Y >= y && local.Y <= y + h;
    }

    protected override void OnTransformChanged()
    {
        if (layingOut)
        {
            return;
        }

        // Moved from outside (a rigid body, a script setting the position): the anchored position follows.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local != laidOut)
        {
            anchoredPosition = local - AnchorReference();
            laidOut = local;
        }

        // A parent's size change moves stretched children; the size check keeps this cheap.
        Layout();
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ParentPivot => Parent is RectTransform p ? p.pivot : new Vector2(0.5f, 0.5f);

    // The next local position comes from the new parent's space, whatever it happens to equal.
    private protected override void OnWorldPlacementKept() => laidOut = new Vector2(float.NaN, float.NaN);

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parentSize = ParentSize;
        var parentMin = -ParentPivot * parentSize;
        var anchorLo = parentMin + (anchorMin * parentSize);
        var anchorHi = parentMin + (anchorMax * parentSize);
        return Vector2.Lerp(anchorLo, anchorHi, pivot);
    }

    /// <summary>Recomputes the local x and y from the anchors and tells children when the size changed.</summary>
    private void Layout()
    {
        if (layingOut)
        {
            return;
        }

        layingOut = true;
        try
        {
            var p = AnchorReference() + anchoredPosition;
            var z = LocalPosition.Z;
            laidOut = p;
            if (LocalPosition.X != p.X || LocalPosition.Y != p.Y)
            {
                LocalPosition = new Vector3(p, z);
            }

            // Children measure their anchors from this rectangle, which moves with the size and the pivot.
            var size = Size;
            if (size != lastSize || pivot != lastPivot)
            {
                lastSize = size;
                lastPivot = pivot;
                for (var i = 0; i < ChildCount; i++)
                {
                    if (GetChild(i) is RectTransform child)
                    {
                        child.Layout();
                    }
                }
            }
        }
        finally
        {
            layingOut = false;
        }
    }
}
