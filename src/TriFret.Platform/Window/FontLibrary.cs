using Raylib_cs;
using TriFret.Platform.UI;

namespace TriFret.Platform.Window;

/// <summary>
/// The window's fonts: the system's sans-serif face (regular and bold) and faces asked for by name,
/// each loaded at the exact pixel sizes the canvas draws (so glyphs map 1:1 to pixels), plus metrics
/// from a 64-pixel load for layout. Without any TrueType face it falls back to the built-in font.
/// A face asked for by name that the machine lacks is logged once and the system face stands in.
/// Main thread only; needs the window's graphics context.
/// </summary>
internal sealed unsafe class FontLibrary : ITextMetrics, IDisposable
{
    private const int MetricSize = 64;
    private const int MaxSizesPerFace = 24;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Face regular;
    private readonly Face bold;
    private readonly Dictionary<string, (Face Regular, Face Bold)> named = new(StringComparer.OrdinalIgnoreCase);

    public FontLibrary()
    {
        var regularPath = SystemFonts.FindRegular();
        var boldPath = SystemFonts.FindBold() ?? regularPath;
        if (regularPath is null)
        {
            Log.Warning("No TrueType font found on this machine (looked for DejaVu, Noto, Liberation and asked fc-match); text uses the built-in font.");
        }
        else
        {
            Log.Info($"UI font: {regularPath}; bold: {boldPath}");
        }

        regular = new Face(regularPath);
        bold = new Face(boldPath) { FakeBold = boldPath is not null && boldPath == regularPath };
    }

    /// <summary>True when a TrueType face was found (the built-in font is not used).</summary>
    public bool HasTrueType => regular.Path is not null;

    public string? RegularPath => regular.Path;

    public float Advance(int codepoint, bool isBold, string? fontName) => FaceFor(isBold, fontName).Advance(codepoint);

    /// <summary>The font for drawing at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(bool isBold, string? fontName, int pixelSize, out bool fakeBold)
    {
        var face = FaceFor(isBold, fontName);
        fakeBold = isBold && face.FakeBold;
        return face.At(pixelSize);
    }

    /// <summary>Drops sizes loaded beyond the budget; call between frames only (textures may still be queued for drawing).</summary>
    public void Trim()
    {
        regular.Trim();
        bold.Trim();
        foreach (var (r, b) in named.Values)
        {
            r.Trim();
            b.Trim();
        }
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        foreach (var (r, b) in named.Values)
        {
            r.Dispose();
            b.Dispose();
        }
    }

    private Face FaceFor(bool isBold, string? fontName)
    {
        if (fontName is null)
        {
            return isBold ? bold : regular;
        }

        if (!named.TryGetValue(fontName, out var pair))
        {
            var r = SystemFonts.Find(fontName, bold: false);
            var b = SystemFonts.Find(fontName, bold: true) ?? r;
            if (r is null)
            {
                Log.Warning($"Missing font '{fontName}': no such face on this machine; the system face is used instead.");
                pair = (regular, bold);
            }
            else
            {
                pair = (new Face(r), new Face(b));
            }

            named[fontName] = pair;
        }

        return isBold ? pair.Bold : pair.Regular;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Latin-1 and Latin Extended-A; Ĵ and ĵ are left out, their glyphs overflow the line box.
        for (var c = 160; c < 384; c++)
        {
            if (c is not (0x134 or 0x135))
            {
                list.Add(c);
            }
        }

        list.AddRange("–—‘’“”•…€←↑→↓✓✕★♪".Select(c => (int)c));
        return [.. list];
    }

    /// <summary>One face: its file, its loaded sizes and its advances.</summary>
    private sealed class Face(string? path) : IDisposable
    {
        private readonly Dictionary<int, Font> sizes = [];
        private readonly List<int> loadOrder = [];
        private readonly Dictionary<int, float> advances = [];
        private Font metrics;
        private bool metricsLoaded;

        public string? Path { get; } = path;

        /// <summary>The bold face is the regular one (no bold file): glyphs are drawn twice, one pixel apart.</summary>
        public bool FakeBold { get; init; }

        public Font At(int pixelSize)
        {
            pixelSize = Math.Clamp(pixelSize, 6, 256);
            if (Path is null)
            {
                return Raylib.GetFontDefault();
            }

            if (!sizes.TryGetValue(pixelSize, out var font))
            {
                font = Raylib.LoadFontEx(Path, pixelSize, Codepoints, Codepoints.Length);
                if (font.GlyphCount == 0)
                {
                    Log.Warning($"Font '{Path}' could not be loaded at {pixelSize} px; the built-in font is used.");
                    font = Raylib.GetFontDefault();
                }
                else
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                }

                sizes[pixelSize] = font;
                loadOrder.Add(pixelSize);
            }

            return font;
        }

        public float Advance(int codepoint)
        {
            if (codepoint < 32)
            {
                return 0;
            }

            if (advances.TryGetValue(codepoint, out var a))
            {
                return a;
            }

            if (!metricsLoaded)
            {
                metrics = At(MetricSize);
                metricsLoaded = true;
            }

            var index = Raylib.GetGlyphIndex(metrics, codepoint);
            var glyph = metrics.Glyphs[index];
            var width = glyph.AdvanceX != 0 ? glyph.AdvanceX : metrics.Recs[index].Width + (Path is null ? 1 : 0);
            a = width / (float)metrics.BaseSize;
            advances[codepoint] = a;
            return a;
        }

        public void Trim()
        {
            while (loadOrder.Count > MaxSizesPerFace)
            {
                var size = loadOrder[0];
                loadOrder.RemoveAt(0);
                if (size == MetricSize)
                {
                    loadOrder.Add(size);
                    continue;
                }

                Raylib.UnloadFont(sizes[size]);
                sizes.Remove(size);
            }
        }

        public void Dispose()
        {
            if (Path is not null)
            {
                foreach (var font in sizes.Values)
                {
                    Raylib.UnloadFont(font);
                }
            }

            sizes.Clear();
        }
    }
}
