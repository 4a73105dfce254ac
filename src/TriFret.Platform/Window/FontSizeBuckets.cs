namespace TriFret.Platform.Window;

/// <summary>
/// The pixel sizes a face is rasterised at. Text at any other size is drawn scaled down from the
/// nearest bucket above it with bilinear filtering, so a label whose size animates (a title popping
/// in, a countdown digit pulsing) reuses a handful of atlases instead of rasterising the face anew
/// for every pixel size it passes through. Small sizes sit close together (every other pixel up to
/// 20) because downscaling shows most there; above, each bucket is about 1.19 times the one below,
/// which bilinear filtering shrinks without visible loss.
/// </summary>
internal static class FontSizeBuckets
{
    /// <summary>The smallest and largest sizes text is rasterised at; smaller text uses the first, larger text is scaled up from the last.</summary>
    public const int Min = 6;

    /// <inheritdoc cref="Min"/>
    public const int Max = 256;

    private static readonly int[] Sizes = [6, 8, 10, 12, 14, 16, 18, 20, 23, 27, 32, 38, 45, 54, 64, 76, 90, 108, 128, 152, 181, 215, 256];

    /// <summary>Every bucket, smallest first.</summary>
    public static ReadOnlySpan<int> All => Sizes;

    /// <summary>The bucket text of <paramref name="pixelSize"/> pixels is drawn from: the smallest at or above it.</summary>
    public static int For(int pixelSize)
    {
        var i = Array.BinarySearch(Sizes, Math.Clamp(pixelSize, Min, Max));
        return Sizes[i >= 0 ? i : ~i];
    }
}

/// <summary>
/// One face's atlases, keyed by bucket and loaded on first use through <paramref name="load"/> (given
/// the bucket's pixel size). Holds at most one atlas per bucket, so it needs no eviction.
/// </summary>
internal sealed class FontBucketCache<TFont>(Func<int, TFont> load)
{
    private readonly Dictionary<int, TFont> loaded = [];

    /// <summary>Atlases loaded so far.</summary>
    public int Loads { get; private set; }

    /// <summary>The loaded atlases.</summary>
    public IEnumerable<TFont> Loaded => loaded.Values;

    /// <summary>The atlas to draw <paramref name="pixelSize"/>-pixel text from, loading its bucket when it is the first use.</summary>
    public TFont At(int pixelSize)
    {
        var bucket = FontSizeBuckets.For(pixelSize);
        if (!loaded.TryGetValue(bucket, out var font))
        {
            font = load(bucket);
            Loads++;
            loaded[bucket] = font;
        }

        return font;
    }

    /// <summary>Forgets every atlas (the caller frees them first).</summary>
    public void Clear() => loaded.Clear();
}
