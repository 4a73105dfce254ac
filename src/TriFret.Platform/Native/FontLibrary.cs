using Raylib_cs;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Platform.Native;

/// <summary>
/// The window's fonts: the system's sans-serif face (regular and bold) and faces asked for by name,
/// each rasterised at a few bucket sizes (<see cref="FontSizeBuckets"/>) that text of any size is
/// drawn from, plus metrics from the 64-pixel bucket for layout. Without any TrueType face it falls
/// back to the built-in font. A face asked for by name that the machine lacks is logged once and the system face stands in.
/// Main thread only; needs the window's graphics context.
/// </summary>
internal sealed unsafe class FontLibrary : ITextMetrics, IDisposable
{
    private const int MetricSize = 64;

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

    /// <summary>Font files rasterised so far, over all faces and sizes.</summary>
    public int Loads => regular.Loads + bold.Loads + named.Values.Where(p => p.Regular != regular).Sum(p => p.Regular.Loads + (p.Bold == p.Regular ? 0 : p.Bold.Loads));

    public float Advance(int codepoint, bool isBold, string? fontName) => FaceFor(isBold, fontName).Advance(codepoint);

    /// <summary>
    /// Loads every bucket of the regular and bold faces up to <paramref name="pixelSize"/> now, so text
    /// animating through those sizes later (a title, a countdown) loads nothing in its frames.
    /// </summary>
    public void Warm(int pixelSize)
    {
        foreach (var bucket in FontSizeBuckets.All)
        {
            if (bucket > FontSizeBuckets.For(pixelSize))
            {
                break;
            }

            _ = regular.At(bucket);
            _ = bold.At(bucket);
        }
    }

    /// <summary>The font for drawing at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(bool isBold, string? fontName, int pixelSize, out bool fakeBold)
    {
        var face = FaceFor(isBold, fontName);
        fakeBold = isBold && face.FakeBold;
        return face.At(pixelSize);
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

    /// <summary>One face: its file, its loaded buckets and its advances.</summary>
    private sealed class Face : IDisposable
    {
        private readonly FontBucketCache<Font> buckets;
        private readonly Dictionary<int, float> advances = [];
        private Font metrics;
        private bool metricsLoaded;

        public Face(string? path)
        {
            Path = path;
            buckets = new FontBucketCache<Font>(Load);
        }

        public string? Path { get; }

        public int Loads => buckets.Loads;

        /// <summary>The bold face is the regular one (no bold file): glyphs are drawn twice, one pixel apart.</summary>
        public bool FakeBold { get; init; }

        public Font At(int pixelSize) => Path is null ? Raylib.GetFontDefault() : buckets.At(pixelSize);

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

        public void Dispose()
        {
            if (Path is not null)
            {
                foreach (var font in buckets.Loaded)
                {
                    if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                    {
                        Raylib.UnloadFont(font);
                    }
                }
            }

            buckets.Clear();
        }

        private Font Load(int pixelSize)
        {
            var font = Raylib.LoadFontEx(Path!, pixelSize, Codepoints, Codepoints.Length);
            if (font.GlyphCount == 0)
            {
                Log.Warning($"Font '{Path}' could not be loaded at {pixelSize} px; the built-in font is used.");
                return Raylib.GetFontDefault();
            }

            // Text between buckets is drawn scaled: filtered, it stays smooth.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }
}
