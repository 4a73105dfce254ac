using System.Security.Cryptography;
using System.Text;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Songs;

/// <summary>
/// Covers drawn by code for songs that bring none: a gradient sky in two colours taken from the
/// song's id, and one of three motifs (a striped sun over a grid, rings, waves). The same id always
/// gives the same picture.
/// </summary>
public static class CoverArt
{
    public const int Size = 256;

    /// <summary>The cover of <paramref name="id"/> as PNG bytes.</summary>
    public static byte[] Png(string id) => PngWriter.Encode(Size, Size, Pixels(id), alpha: false);

    /// <summary>
    /// The path of <paramref name="id"/>'s cover in <paramref name="cacheFolder"/>, drawn and written
    /// there first when it is not yet, or when what is there is no readable picture (a damaged cache);
    /// null, with one logged line, when it cannot be written.
    /// </summary>
    public static string? File(string id, string cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(cacheFolder);
        var name = "cover-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..16] + ".png";
        var path = Path.Combine(cacheFolder, name);
        try
        {
            if (BoundedFile.KindOf(path, followLinks: false) == FileKind.Missing || Picture.Check(path, out _, out _) is not null)
            {
                Directory.CreateDirectory(cacheFolder);
                var temp = path + ".tmp-" + Environment.ProcessId;
                System.IO.File.WriteAllBytes(temp, Png(id));
                System.IO.File.Move(temp, path, overwrite: true);
            }

            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the cover of the song \"{id}\" to {cacheFolder}: {ex.Message} It shows no cover.");
            return null;
        }
    }

    internal static byte[] Pixels(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var hue = hash[0] / 255.0;
        var top = Hsv(hue, 0.75, 0.35);
        var bottom = Hsv(hue + 0.12 + (hash[1] / 2550.0), 0.8, 0.95);
        var accent = Hsv(hue + 0.5, 0.6, 1);
        var motif = hash[2] % 3;
        var pixels = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            var v = y / (double)(Size - 1);
            for (var x = 0; x < Size; x++)
            {
                var u = x / (double)(Size - 1);
                var c = Mix(top, bottom, v);
                c = motif switch
                {
                    0 => Sun(c, accent, u, v, hash),
                    1 => Rings(c, accent, u, v, hash),
                    _ => Waves(c, accent, u, v, hash),
                };

                // A soft vignette keeps the carousel's frame readable.
                var edge = Math.Max(Math.Abs(u - 0.5), Math.Abs(v - 0.5)) * 2;
                var shade = 1 - (0.35 * Math.Pow(edge, 4));
                var o = ((y * Size) + x) * 3;
                pixels[o] = (byte)Math.Clamp(c.R * shade * 255, 0, 255);
                pixels[o + 1] = (byte)Math.Clamp(c.G * shade * 255, 0, 255);
                pixels[o + 2] = (byte)Math.Clamp(c.B * shade * 255, 0, 255);
            }
        }

        return pixels;
    }

    private readonly record struct Rgb(double R, double G, double B);

    private static Rgb Mix(Rgb a, Rgb b, double t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static Rgb Hsv(double h, double s, double v)
    {
        h = (h % 1 + 1) % 1 * 6;
        var i = (int)h;
        var f = h - i;
        double p = v * (1 - s), q = v * (1 - (s * f)), t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }

    // A sun cut by stripes above the horizon, a grid running to it below.
    private static Rgb Sun(Rgb c, Rgb accent, double u, double v, byte[] hash)
    {
        var horizon = 0.62;
        var cx = 0.3 + (hash[3] / 255.0 * 0.4);
        if (v < horizon)
        {
            var d = Math.Sqrt(((u - cx) * (u - cx)) + ((v - 0.42) * (v - 0.42)));
            var stripe = v > 0.42 && Math.Sin(v * 90) > 0.3;
            if (d < 0.26 && !stripe)
            {
                return Mix(new Rgb(1, 0.95, 0.55), accent, (v - 0.16) / 0.5);
            }

            return Mix(c, accent, Math.Max(0, 0.3 - d) * 0.6);
        }

        var depth = (v - horizon) / (1 - horizon);
        var ground = Mix(new Rgb(0.05, 0.02, 0.1), c, 0.3);
        var line = Math.Abs(Math.Sin(1 / (depth + 0.08) * 6)) < 0.12 || Math.Abs(Math.Sin(((u - 0.5) / (depth + 0.15)) * 14)) < 0.1;
        return line ? accent : ground;
    }

    private static Rgb Rings(Rgb c, Rgb accent, double u, double v, byte[] hash)
    {
        var cx = 0.25 + (hash[3] / 255.0 * 0.5);
        var cy = 0.25 + (hash[4] / 255.0 * 0.5);
        var d = Math.Sqrt(((u - cx) * (u - cx)) + ((v - cy) * (v - cy)));
        var ring = Math.Sin(d * (40 + (hash[5] % 30))) > 0.6;
        return ring ? Mix(c, accent, 0.8 - d) : Mix(c, new Rgb(0, 0, 0), d * 0.3);
    }

    private static Rgb Waves(Rgb c, Rgb accent, double u, double v, byte[] hash)
    {
        var phase = hash[3] / 40.0;
        for (var k = 0; k < 5; k++)
        {
            var y = 0.35 + (k * 0.12) + (0.05 * Math.Sin((u * (6 + k)) + phase + k));
            if (v > y && v < y + 0.035)
            {
                return Mix(accent, new Rgb(1, 1, 1), k * 0.15);
            }
        }

        return c;
    }
}
