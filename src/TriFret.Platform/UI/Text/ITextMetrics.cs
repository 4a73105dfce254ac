namespace TriFret.Platform.UI;

/// <summary>
/// Glyph widths of the canvas's fonts, for laying out text. Values are for a font size of 1 canvas
/// unit (the font's line box height); multiply by the size.
/// </summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of a codepoint at size 1 in the regular or bold face of <paramref name="fontName"/> (null: the system face).</summary>
    float Advance(int codepoint, bool bold, string? fontName);
}

/// <summary>
/// Metrics without a font file: every printable codepoint advances 0.6 of the size. The headless host
/// lays out text with these, so layouts there are simple to reason about and the same on every machine.
/// </summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public static readonly FixedTextMetrics Instance = new();

    public const float AdvancePerSize = 0.6f;

    public float Advance(int codepoint, bool bold, string? fontName) => codepoint < 32 ? 0 : AdvancePerSize;
}
