using TriFret.Platform.Native;
using Picture = TriFret.Platform.UI.Picture;

namespace TriFret.Platform.Rendering;

/// <summary>
/// A picture held in memory as RGBA bytes (rows from the top), uploaded to the GPU by the renderer when
/// first drawn. Loading needs no window. A missing or unreadable file is logged once per path and gives
/// a visible magenta-and-black placeholder, so the scene goes on. A texture is a shared asset.
/// </summary>
public sealed class Texture : ISharedAsset
{
    private static readonly Lazy<Texture> SoftDotTexture = new(() => BuildSoftDot(64));
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    private readonly byte[] pixels;

    private Texture(string name, int width, int height, byte[] pixels, bool isPlaceholder)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
        IsPlaceholder = isPlaceholder;
    }

    /// <summary>A white disc fading to transparent at its rim: how particles are drawn.</summary>
    public static Texture SoftDot => SoftDotTexture.Value;

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True for the stand-in of a picture that could not be loaded.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>Width × height × 4 bytes, RGBA, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Bumped when the pixels change, so the GPU copy is refreshed.</summary>
    internal int Version { get; private set; }

    /// <summary>A texture from RGBA bytes (width × height × 4, top row first).</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width} × {height} RGBA pixels.");
        }

        return new Texture(name, width, height, (byte[])rgba.Clone(), isPlaceholder: false);
    }

    /// <summary>
    /// Loads a PNG from a regular file of at most <see cref="Picture.MaxFileBytes"/>; a placeholder when
    /// it cannot, or when its header gives more than <see cref="Picture.MaxSide"/> pixels a side.
    /// </summary>
    public static Texture Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] png;
        try
        {
            png = BoundedFile.ReadAllBytes(path, Picture.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Placeholder(path, ex is FileNotFoundException ? "the file does not exist" : ex.Message);
        }

        return Decode(Path.GetFileNameWithoutExtension(path), path, png);
    }

    /// <summary>Decodes PNG bytes held in memory; a placeholder when they are not a readable PNG or are larger than <see cref="Picture.MaxSide"/> a side.</summary>
    public static Texture FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        return Decode(name, name, png);
    }

    // The header is checked before decoding: a few hundred KB of PNG can unpack to gigabytes of pixels.
    private static Texture Decode(string name, string source, byte[] png) =>
        Picture.HeaderProblem(png, source, Picture.MaxSide, out _, out _) is { } problem
            ? Placeholder(source, problem)
            : RaylibImages.DecodeRgba(png, out var width, out var height) is { } rgba
                ? new Texture(name, width, height, rgba, isPlaceholder: false)
                : Placeholder(source, "it is not a picture the image loader can read");

    /// <summary>Replaces the pixels (same size), for pictures made in code.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' needs {pixels.Length} bytes, got {rgba.Length}.");
        }

        rgba.CopyTo(pixels);
        Version++;
    }

    public override string ToString() => Name;

    private static Texture Placeholder(string path, string why)
    {
        bool first;
        lock (ReportedMissing)
        {
            first = ReportedMissing.Add(path);
        }

        if (first)
        {
            Log.Warning($"Texture '{path}' could not be loaded ({why}); drawing a placeholder.");
        }

        const int Size = 8;
        var bytes = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                var on = ((x / 2) + (y / 2)) % 2 == 0;
                bytes[i] = on ? (byte)255 : (byte)0;
                bytes[i + 1] = 0;
                bytes[i + 2] = on ? (byte)255 : (byte)0;
                bytes[i + 3] = 255;
            }
        }

        return new Texture(Path.GetFileNameWithoutExtension(path), Size, Size, bytes, isPlaceholder: true);
    }

    private static Texture BuildSoftDot(int size)
    {
        var bytes = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / (size / 2f);

                // Smooth fall-off from the centre to the rim.
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - (2 * a));
                var i = ((y * size) + x) * 4;
                bytes[i] = 255;
                bytes[i + 1] = 255;
                bytes[i + 2] = 255;
                bytes[i + 3] = (byte)MathF.Round(a * 255);
            }
        }

        return new Texture("SoftDot", size, size, bytes, isPlaceholder: false);
    }
}
