/*
 * Stands in for a real canvas renderer by storing draw calls in call order, so tests can check
 * what was drawn, in which colour and where.
 */
using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

/// <summary>A canvas backend that remembers what it was asked to draw.</summary>
internal sealed class RecordingBackend : ICanvasBackend
{
    public List<(UiRect Rect, Color Color, Matrix3x2 ToScreen)> Fills { get; } = [];

    public List<string> Texts { get; } = [];

    /// <summary>
    /// Equal to the canvas size, so the canvas maps to the screen at scale 1 without letterbox
    /// bars.
    /// </summary>
    public Vector2 ScreenSize => new(540, 960);

    public ITextMetrics Metrics => FixedTextMetrics.Instance;

    public void FillShape(in Matrix3x2 toScreen, UiRect rect, ShapeKind shape, float cornerRadius, Color fill, float outlineWidth, Color outline) =>
        Fills.Add((rect, fill, toScreen));

    /// <summary>
    /// Pictures join the same list as shapes, with the tint as colour, so their relative order is
    /// kept.
    /// </summary>
    public void DrawPicture(Picture picture, in Matrix3x2 toScreen, UiRect rect, Color tint) => Fills.Add((rect, tint, toScreen));

    public void DrawText(in Matrix3x2 toScreen, UiRect rect, ReadOnlySpan<TextGlyph> glyphs, Color color, string? fontName)
    {
        var chars = new char[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            chars[i] = (char)glyphs[i].Codepoint;
        }

        Texts.Add(new string(chars));
    }

    /// <summary>
    /// Clips are ignored, so recorded rectangles are unclipped.
    /// </summary>
    public void PushClip(in Matrix3x2 toScreen, UiRect rect)
    {
    }

    public void PopClip()
    {
    }
}
