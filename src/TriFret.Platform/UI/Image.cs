namespace TriFret.Platform.UI;

/// <summary>
/// A filled rectangle, rounded rectangle or ellipse in its colour, or a picture tinted by its colour,
/// filling the element's rectangle. An optional outline is drawn inside the edge.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The outline when no picture is set.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Corner radius in units for <see cref="ShapeKind.RoundedRectangle"/> (kept within half the shorter side).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A picture drawn instead of the shape, tinted by the colour; null for a plain shape.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Keep the picture's aspect ratio, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>Loads a picture by name (see <see cref="UI.Picture.Load"/>).</summary>
    public void SetPicture(string name) => Picture = UI.Picture.Load(name);

    protected internal override void Draw(in CanvasDrawContext context)
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        var (x, y, w, h) = rt.Rect;
        var color = DrawColor(context);
        if (color.A <= 0 && OutlineWidth <= 0)
        {
            return;
        }

        var rect = new UiRect(x, y, w, h);
        if (Picture is { } picture)
        {
            if (PreserveAspect && picture.Width > 0 && picture.Height > 0)
            {
                var k = MathF.Min(w / picture.Width, h / picture.Height);
                var (pw, ph) = (picture.Width * k, picture.Height * k);
                rect = new UiRect(x + ((w - pw) / 2), y + ((h - ph) / 2), pw, ph);
            }

            context.Backend.DrawPicture(picture, context.ToScreen, rect, color);
            return;
        }

        var outline = OutlineColor * Tint;
        outline = outline with { A = outline.A * context.GroupAlpha };
        context.Backend.FillShape(context.ToScreen, rect, Shape, CornerRadius, color, OutlineWidth, outline);
    }
}
