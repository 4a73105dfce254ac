using System.Buffers.Binary;
using TriFret.Platform.Native;

namespace TriFret.Platform.UI;

/// <summary>
/// A picture for images, found by name among the built-in resources ("pictures/NAME.png"). Pictures
/// are shared assets: copies of a template share them. A missing or unreadable picture is logged once
/// by name and drawn as a visible placeholder; nothing fails. Only a regular PNG file of at most
/// <see cref="MaxFileBytes"/> whose header gives at most <see cref="MaxSide"/> pixels a side is taken:
/// the size is known from the header before anything decodes it (a small file can unpack to gigabytes).
/// </summary>
public sealed class Picture : ISharedAsset
{
    /// <summary>Largest picture file read.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>Widest and tallest picture decoded (4096 × 4096 is 64 MB of pixels).</summary>
    public const int MaxSide = 4096;

    private const int HeaderBytes = 24;

    private static readonly Dictionary<string, Picture> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    private Picture(string name, string? path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Folders searched in order; the program's "assets/pictures" and "assets" by default.</summary>
    public static List<string> SearchFolders { get; } =
    [
        System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "pictures"),
        System.IO.Path.Combine(AppContext.BaseDirectory, "assets"),
    ];

    public string Name { get; }

    /// <summary>The PNG file, or null when the picture is missing.</summary>
    public string? Path { get; }

    /// <summary>Size in pixels (a missing picture is 64 × 64).</summary>
    public int Width { get; }

    public int Height { get; }

    public bool IsMissing => Path is null;

    private readonly Lock preloadLock = new();
    private bool preloadTried;
    private PreloadedImage preloaded;

    /// <summary>
    /// Decodes the file now, on the calling thread (any thread; no GL), so that the first frame that
    /// draws the picture only uploads it: for pictures shown many at once, such as the carousel's
    /// covers. The pixels and their mipmaps are held until that upload. Does nothing for a missing picture or a second time.
    /// </summary>
    public void Preload()
    {
        if (Path is not { } file)
        {
            return;
        }

        lock (preloadLock)
        {
            if (preloadTried)
            {
                return;
            }

            preloadTried = true;
            // A file that cannot be decoded is decoded again when drawn, which reports it.
            preloaded = PreloadedImage.Decode(file);
        }
    }

    /// <summary>The pixels <see cref="Preload"/> decoded, handed over once (the taker unloads them); null when there are none.</summary>
    internal PreloadedImage? TakePreloaded()
    {
        lock (preloadLock)
        {
            if (!preloaded.HasPixels)
            {
                return null;
            }

            var image = preloaded;
            preloaded = default;
            return image;
        }
    }

    /// <summary>The picture of that name (with or without ".png"), or a placeholder when none is found.</summary>
    public static Picture Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached))
            {
                return cached;
            }

            var picture = Find(name);
            Cache[name] = picture;
            return picture;
        }
    }

    /// <summary>A picture read from a PNG file at <paramref name="path"/> (a placeholder when it cannot be read).</summary>
    public static Picture FromFile(string path) => Load(System.IO.Path.GetFullPath(path));

    private static Picture Find(string name)
    {
        var candidates = System.IO.Path.IsPathRooted(name)
            ? [name]
            : SearchFolders.SelectMany(folder => new[] { System.IO.Path.Combine(folder, name), System.IO.Path.Combine(folder, name + ".png") });
        string? problem = null;
        foreach (var file in candidates)
        {
            if (BoundedFile.KindOf(file) is FileKind.Missing or FileKind.Directory)
            {
                continue;
            }

            problem = Check(file, out var w, out var h);
            if (problem is null)
            {
                return new Picture(name, file, w, h);
            }

            break;
        }

        ReportMissing(name, problem ?? $"no such PNG in {string.Join(", ", SearchFolders)}");
        return new Picture(name, null, 64, 64);
    }

    internal static void ReportMissing(string name, string why)
    {
        lock (Reported)
        {
            if (Reported.Add(name))
            {
                Log.Warning($"Missing picture '{name}': {why}. It is drawn as a placeholder.");
            }
        }
    }

    /// <summary>
    /// Why the file at <paramref name="file"/> cannot be a picture, or null when it can, with its size
    /// read from the PNG header: it must be a regular file (asked of the file system before opening:
    /// a FIFO would block) of at most <paramref name="maxBytes"/> bytes, a PNG, and at most
    /// <paramref name="maxSide"/> pixels wide and tall. Nothing but the header is read. Any thread.
    /// </summary>
    public static string? Check(string file, out int width, out int height, long maxBytes = MaxFileBytes, int maxSide = MaxSide)
    {
        ArgumentNullException.ThrowIfNull(file);
        width = height = 0;
        var kind = BoundedFile.KindOf(file);
        if (kind != FileKind.Regular)
        {
            return kind == FileKind.Missing ? $"'{file}' does not exist" : $"'{file}' is {BoundedFile.Describe(kind)}, not a regular file";
        }

        Span<byte> header = stackalloc byte[HeaderBytes];
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (stream.Length > maxBytes)
            {
                return $"'{file}' is larger than {maxBytes >> 20} MB, more than a picture may be";
            }

            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
            {
                return $"'{file}' is too short to be a PNG";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"'{file}' cannot be read ({ex.Message})";
        }

        return HeaderProblem(header, file, maxSide, out width, out height);
    }

    /// <summary>Why <paramref name="bytes"/> (a whole PNG or its first 24 bytes) cannot be decoded as a picture, or null with its size.</summary>
    internal static string? HeaderProblem(ReadOnlySpan<byte> bytes, string file, int maxSide, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < HeaderBytes || !bytes[..8].SequenceEqual(signature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return $"'{file}' is not a PNG file";
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        if (w <= 0 || h <= 0)
        {
            return $"'{file}' has a broken PNG header";
        }

        if (w > maxSide || h > maxSide)
        {
            return $"'{file}' is {w} × {h} pixels, larger than the {maxSide} × {maxSide} a picture may be";
        }

        (width, height) = (w, h);
        return null;
    }
}
