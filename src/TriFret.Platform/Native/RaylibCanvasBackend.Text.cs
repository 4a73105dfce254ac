using System.Numerics;
using Raylib_cs;
using TriFret.Platform.UI;
using EColor = TriFret.Platform.Color;
using RColor = Raylib_cs.Color;

namespace TriFret.Platform.Native;

internal sealed unsafe partial class RaylibCanvasBackend
{
    public void DrawText(in Matrix3x2 toScreen, UiRect rect, ReadOnlySpan<TextGlyph> glyphs, EColor color, string? fontName)
    {
        if (glyphs.Length == 0)
        {
            return;
        }

        var box = Box(toScreen, rect);
        var rotated = MathF.Abs(box.Angle) > 0.01f;
        var origin = box.Origin;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(box.Angle, 0, 0, 1);
            origin = Vector2.Zero;
        }

        var scale = box.Scale;
        var baseColor = To(color);
        foreach (var g in glyphs)
        {
            var pixels = (int)MathF.Round(g.Size * scale);
            if (pixels < 1)
            {
                continue;
            }

            var font = fonts.Get(g.Bold, fontName, pixels, out var fakeBold);
            UseFontTexture(font);
            var position = origin + new Vector2(g.X * scale, g.Top * scale);
            if (!rotated)
            {
                // Whole pixels keep glyphs drawn at their bucket's size as sharp as they were rasterised.
                position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
            }

            var tint = g.HasColor ? To(g.Color with { A = g.Color.A * color.A }) : baseColor;
            // The font's bucket is at or above the size; the window library scales the glyph down to it.
            Raylib.DrawTextCodepoint(font, g.Codepoint, position, pixels, tint);
            if (fakeBold)
            {
                Raylib.DrawTextCodepoint(font, g.Codepoint, position + new Vector2(MathF.Max(1, pixels / 24f), 0), pixels, tint);
            }
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>The frame-time overlay: a dark panel at the top left with the lines in plain text, in screen pixels.</summary>
    public void DrawOverlay(IReadOnlyList<string> lines)
    {
        Raylib.DrawRectangleRounded(new Rectangle(8, 8, 440, 80), 0.25f, 8, new RColor(0, 0, 0, 170));
        var y = 16f;
        foreach (var line in lines)
        {
            DrawScreenText(line, new Vector2(18, y), 16, new RColor(180, 255, 200, 255));
            y += 22;
        }
    }

    /// <summary>Draws a line of plain text in screen pixels.</summary>
    private void DrawScreenText(string text, Vector2 position, int pixels, RColor tint, bool bold = false)
    {
        var x = position.X;
        foreach (var c in text)
        {
            var font = fonts.Get(bold, null, pixels, out _);
            UseFontTexture(font);
            Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(position.Y)), pixels, tint);
            x += fonts.Advance(c, bold, null) * pixels;
        }
    }
}
