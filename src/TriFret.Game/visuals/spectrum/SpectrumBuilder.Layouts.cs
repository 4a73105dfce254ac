/*
 * Fills the builder's object with level children in a line, ring, picture, grid or piano
 * arrangement. Each build method checks what it needs, deletes the old children, then walks its
 * elements: it takes a copied template or a bare object, names and places it, and hands its level
 * a spectrum position and a threshold. The checks come before the deletion, so a refused build
 * keeps the children it had, except when only the picture's texture is missing. The vector builds
 * finish by making a new shape for the drawing step.
 */
using System.Numerics;
using TriFret.Platform;

namespace TriFret.Game.Visuals;

public sealed partial class SpectrumBuilder
{
    public void BuildObjectLine()
    {
        if (levelInstanceList.Count == 0)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var sc = ColumnSpacing;
        for (var k = 0; k < n; k++)
        {
            if (TemplateAt(k) is not { } template)
            {
                continue;
            }

            // Subtracting (n - 1) / 2 centres the row on the object: 7 columns spaced 1.1 apart
            // run from -3.3 to 3.3, with element 3 at 0.
            var child = Place(CopyTemplate(template, Transform), k, new Vector3(sc * (k - ((n - 1) / 2f)), 0, 0), Quaternion.Identity);
            SetLevelInfo(child, template, Along(k, n), 0f);
        }
    }

    public void BuildObjectCircle()
    {
        if (levelInstanceList.Count == 0)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var r = RingRadius(n);
        // A ring of n columns holds n - 1 elements: 7 columns give 6 children, 60 degrees apart.
        // Positions still divide by n - 1, so they run from 0 to 5/6.
        var delta = 360f / (n - 1);
        for (var k = 0; k < n - 1; k++)
        {
            if (TemplateAt(k) is not { } template)
            {
                continue;
            }

            // RingPoint goes clockwise while a positive turn about Z goes counterclockwise, so the
            // angle is negated to keep each child's up axis pointing away from the centre.
            var child = Place(CopyTemplate(template, Transform), k, RingPoint(r, k * delta), RingTurn(-k * delta));
            SetLevelInfo(child, template, Along(k, n), 0f);
        }
    }

    public void BuildObjectRectangle()
    {
        if (levelInstanceList.Count == 0)
        {
            return;
        }

        DeleteChildren();
        if (texture is null)
        {
            // The old children are already gone here, so a missing texture leaves the object
            // empty.
            Log.Info("Missing texture");
            return;
        }

        // The picture's size replaces both counts before the spacings are read, because a divided
        // layout computes its gaps from numColumns and numRows.
        var w = numColumns = texture.Width;
        var h = numRows = texture.Height;
        var sc = ColumnSpacing;
        var sr = RowSpacing;
        var pixels = texture.Pixels;
        var c = 0;
        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                // Pixels run top row first; rows here count from the bottom.
                var p = (((h - 1 - j) * w) + i) * 4;
                // A pixel whose fourth byte is 0 leaves a hole. It does not advance c, so names
                // and the template cycle count placed children, not pixels.
                if (pixels[p + 3] == 0 || TemplateAt(c) is not { } template)
                {
                    continue;
                }

                var child = Place(CopyTemplate(template, Transform), c, new Vector3(sc * (i - ((w - 1) / 2f)), sr * (j - ((h - 1) / 2f)), 0), Quaternion.Identity);
                // The pixel's first byte, not its place in the picture, chooses the spectrum
                // position: 0 reads the low end, 255 the high end and 51 reads 0.2.
                SetLevelInfo(child, template, pixels[p] / 255f, 0f);
                c++;
            }
        }
    }

    public void BuildObjectSegmentedLevels()
    {
        if (levelInstanceList.Count == 0)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var rows = numRows;
        var sc = ColumnSpacing;
        var sr = RowSpacing;
        var c = 0;
        for (var i = 0; i < n; i++)
        {
            // c advances for each cell, even one without a template, so a child's number is i *
            // rows + j: with 10 rows, column 2 starts at Level20.
            for (var j = 0; j < rows; j++, c++)
            {
                if (TemplateAt(c) is not { } template)
                {
                    continue;
                }

                var child = Place(CopyTemplate(template, Transform), c, new Vector3(sc * (i - ((n - 1) / 2f)), sr * (j - ((rows - 1) / 2f)), 0), Quaternion.Identity);
                // Segments of one column share a position and differ only in threshold, which
                // rises with j from the bottom.
                SetLevelInfo(child, template, Along(i, n), SegmentThreshold(j, rows));
            }
        }
    }

    public void BuildPianoLine()
    {
        if (pianoKeys is null)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var sc = ColumnSpacing;
        for (var k = 0; k < n; k++)
        {
            // The end keys have no neighbour on one side, so they take their names from separate
            // tables. With a single column the first-key table wins.
            var table = k == 0 ? FirstKeyNames : k == n - 1 ? LastKeyNames : NoteNames;
            if (KeyTemplate(table, k) is not { } template)
            {
                continue;
            }

            var child = Place(CopyTemplate(template, Transform), k, new Vector3(sc * (k - ((n - 1) / 2f)), 0, 0), Quaternion.Identity);
            SetLevelInfo(child, template, Along(k, n), 0f);
        }
    }

    public void BuildPianoCircle()
    {
        if (pianoKeys is null)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var r = RingRadius(n);
        var delta = 360f / (n - 1);
        for (var k = 0; k < n - 1; k++)
        {
            // The ring stops at n - 2 and has no closing key, so only the first key uses an end
            // table.
            if (KeyTemplate(k == 0 ? FirstKeyNames : NoteNames, k) is not { } template)
            {
                continue;
            }

            var child = Place(CopyTemplate(template, Transform), k, RingPoint(r, k * delta), RingTurn(-k * delta));
            SetLevelInfo(child, template, Along(k, n), 0f);
        }
    }

    public void BuildVectorLine()
    {
        if (colorDriver is null || vectorMaterial is null)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var sc = ColumnSpacing;
        for (var k = 0; k < n; k++)
        {
            var child = Place(new GameObject("Level", Transform), k, new Vector3((sc * k) - (sc * (n - 1) / 2f), 0, 0), Quaternion.Identity);
            // No template is passed, so SetLevelInfo adds the missing Level and shares no drivers.
            SetLevelInfo(child, null, Along(k, n), 0f);
        }

        // Made after the children are in place, since the shape is built over them and the
        // previous one belonged to the deleted set.
        vectorShape = new VectorShape(colorDriver, Transform, true);
    }

    public void BuildVectorCircle()
    {
        if (colorDriver is null || vectorMaterial is null)
        {
            return;
        }

        DeleteChildren();
        var n = numColumns;
        var r = RingRadius(n + 1);
        var delta = 360f / n;
        // n + 1 points are placed; the last, at 360 degrees, falls on the first and closes the
        // ring.
        for (var k = 0; k <= n; k++)
        {
            // Adding 90 degrees to a cosine/sine pair starts at the top and runs counterclockwise,
            // opposite to RingPoint, so the turn below keeps its positive sign.
            var a = ((k * delta) + 90f) * MathUtil.Deg2Rad;
            var child = Place(new GameObject("Level", Transform), k, new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0), RingTurn(k * delta));
            // The spectrum runs down one side and back up the other, so the point that closes the
            // ring reads what the first point reads: no notch or colour jump where the ends meet.
            SetLevelInfo(child, null, MathF.Abs(1f - (2f * k / n)), 0f);
        }

        vectorShape = new VectorShape(colorDriver, Transform, false);
    }

    /// <summary>Element <paramref name="k"/>'s place 0..1 along a row of <paramref name="n"/>; a row of one sits in the middle.</summary>
    internal static float Along(int k, int n) => n > 1 ? k / (float)(n - 1) : 0.5f;

    /// <summary>The gate of segment <paramref name="j"/> of <paramref name="rows"/>; a bar of one segment opens at half height.</summary>
    internal static float SegmentThreshold(int j, int rows) => rows > 1 ? (j + 1) / (float)(rows - 1) : 0.5f;

    /// <summary>(r·sin a, r·cos a, 0): the top at 0°, clockwise as the angle grows.</summary>
    private static Vector3 RingPoint(float r, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        return new Vector3(r * MathF.Sin(a), r * MathF.Cos(a), 0);
    }

    private static Quaternion RingTurn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    private GameObject? KeyTemplate(string[] table, int k)
    {
        // Wraps at the octave: a start value of 9 with k = 4 gives 13 % 12 = 1, the CS entry. A
        // key object missing under pianoKeys yields null, and the caller leaves that place empty.
        // Callers must have checked pianoKeys first.
        var name = table[((int)startNote + k) % 12];
        return pianoKeys!.Transform.Find(name)?.GameObject;
    }
}
