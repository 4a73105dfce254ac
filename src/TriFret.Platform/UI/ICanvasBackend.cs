using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>The outline of an image.</summary>
public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}

/// <summary>A placed glyph: left edge and line-box top measured from the text rectangle's upper-left corner (x right, y down), canvas units.</summary>
public readonly record struct TextGlyph(int Codepoint, float X, float Top, float Size, bool Bold, bool HasColor, Color Color);

/// <summary>
/// What draws the canvas: the window's renderer, a null renderer without a display, or a recorder in
/// tests. Every call gets the matrix from the element's own units (y up) to screen pixels (y down).
/// Called on the main thread during the render step only.
/// </summary>
public interface ICanvasBackend
{
    /// <summary>The screen (window) size in pixels.</summary>
    Vector2 ScreenSize { get; }

    ITextMetrics Metrics { get; }

    void FillShape(in Matrix3x2 toScreen, UiRect rect, ShapeKind shape, float cornerRadius, Color fill, float outlineWidth, Color outline);

    void DrawPicture(Picture picture, in Matrix3x2 toScreen, UiRect rect, Color tint);

    /// <summary>Draws laid-out glyphs; glyphs without their own colour use <paramref name="color"/>. <paramref name="fontName"/> null: the system face.</summary>
    void DrawText(in Matrix3x2 toScreen, UiRect rect, ReadOnlySpan<TextGlyph> glyphs, Color color, string? fontName);

    /// <summary>Limits drawing to the screen box of <paramref name="rect"/> (and the clip already in force).</summary>
    void PushClip(in Matrix3x2 toScreen, UiRect rect);

    void PopClip();
}

/// <summary>Draws nothing: the headless host's renderer. Text is measured with <see cref="FixedTextMetrics"/>.</summary>
public sealed class NullCanvasBackend : ICanvasBackend
{
    public NullCanvasBackend(Vector2? screenSize = null) => ScreenSize = screenSize ?? Canvas.DefaultReferenceSize;

    public Vector2 ScreenSize { get; set; }

    public ITextMetrics Metrics => FixedTextMetrics.Instance;

    public void FillShape(in Matrix3x2 toScreen, UiRect rect, ShapeKind shape, float cornerRadius, Color fill, float outlineWidth, Color outline)
    {
    }

    public void DrawPicture(Picture picture, in Matrix3x2 toScreen, UiRect rect, Color tint)
    {
    }

    public void DrawText(in Matrix3x2 toScreen, UiRect rect, ReadOnlySpan<TextGlyph> glyphs, Color color, string? fontName)
    {
    }

    public void PushClip(in Matrix3x2 toScreen, UiRect rect)
    {
    }

    public void PopClip()
    {
    }
}
