using System.Buffers.Binary;

namespace TriFret.Platform.UI;

/// <summary>
/// A picture for images, found by name among the built-in resources ("pictures/NAME.png"). Pictures
/// are shared assets: copies of a template share them. A missing or unreadable picture is logged once
/// by name and drawn as a visible placeholder; nothing fails.
/// </summary>
public sealed class Picture : ISharedAsset
{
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
            if (!File.Exists(file))
            {
                continue;
            }

            if (TryReadSize(file, out var w, out var h, out problem))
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

    /// <summary>Reads the width and height from a PNG header.</summary>
    private static bool TryReadSize(string file, out int width, out int height, out string? problem)
    {
        width = height = 0;
        problem = null;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(file);
            if (stream.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24)
            {
                problem = $"'{file}' is too short to be a PNG";
                return false;
            }
        }
        catch (IOException ex)
        {
            problem = $"'{file}' cannot be read ({ex.Message})";
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"'{file}' cannot be read ({ex.Message})";
            return false;
        }

        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = $"'{file}' is not a PNG file";
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0)
        {
            problem = $"'{file}' has a broken PNG header";
            return false;
        }

        return true;
    }
}
