using System.Globalization;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Progress;

// The parts of a song bounded beyond their existence: file sizes, the cover, the lyrics and the preview excerpt.
internal static partial class SongFolder
{
    /// <summary><paramref name="path"/>, when it is no larger than <paramref name="maxBytes"/>; a larger file keeps the song out.</summary>
    private static string? capped(string folder, string? path, string member, long maxBytes) =>
        path is null || new FileInfo(path).Length <= maxBytes ? path
            : throw new SongFolderException(folder, SongFolderError.TooLarge, member, $"\"{Path.GetFileName(path)}\" is larger than {megabytes(maxBytes)}, more than a song's {member} file may be");

    /// <summary>An optional part's file; one too large is left out with one warning, and the song loads without that part.</summary>
    private static string? optional(string folder, string? path, string member, long maxBytes, string without, Action<string>? warn)
    {
        if (path is null || new FileInfo(path).Length <= maxBytes)
        {
            return path;
        }

        warn?.Invoke($"The song folder {SongPath.printable(folder)}: \"{member}\": \"{Path.GetFileName(path)}\" is larger than {megabytes(maxBytes)}, more than a song's {member} file may be; {without}.");
        return null;
    }

    /// <summary>
    /// The cover file when its PNG header shows a picture of at most <see cref="Picture.MaxSide"/> a
    /// side; otherwise null (the song gets a drawn cover) with one warning. Only the header is read.
    /// </summary>
    private static string? cover(string folder, string? path, Action<string>? warn)
    {
        if (path is null || Picture.Check(path, out _, out _, max_cover_bytes) is not { } problem)
        {
            return path;
        }

        warn?.Invoke($"The song folder {SongPath.printable(folder)}: \"cover\": {SongPath.printable(problem)}; it shows a drawn cover.");
        return null;
    }

    private static string megabytes(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>
    /// The preview: a file, or with an arrangement an excerpt of it. An excerpt that starts later
    /// than its length before the arrangement's end (<paramref name="songSeconds"/>) is moved back to
    /// end there, with one warning: rendered as written it would be silence, the render running
    /// through every second of it.
    /// </summary>
    private static SongAudio preview(string folder, JsonObject root, string? arrangement, double? songSeconds, Action<string>? warn)
    {
        if (root["preview"] is not JsonObject excerpt)
        {
            return SongAudio.from_file(capped(folder, file_of(folder, root, "preview", required: true), "preview", max_preview_bytes)!, max_preview_bytes, keepForRun: true, max_preview_file_seconds);
        }

        if (arrangement is null)
        {
            throw wrong_type(folder, "preview", "a file name (an excerpt needs an \"arrangement\")", excerpt);
        }

        var start = seconds(folder, excerpt, "start");
        var length = seconds(folder, excerpt, "length");
        if (start < 0 || length < min_preview_seconds || length > max_preview_seconds)
        {
            throw new SongFolderException(folder, SongFolderError.BadPreview, "preview", string.Create(
                CultureInfo.InvariantCulture,
                $"the excerpt from {start} s for {length} s must start at 0 s or later and last {min_preview_seconds} to {max_preview_seconds} s"));
        }

        var latest = Math.Max(0, (songSeconds ?? 0) - length);
        if (start > latest)
        {
            warn?.Invoke(string.Create(
                CultureInfo.InvariantCulture,
                $"The song folder {SongPath.printable(folder)}: \"preview.start\" {start} s leaves less than the excerpt's {length} s before the end of the arrangement \"{Path.GetFileName(arrangement)}\" ({songSeconds:0.###} s long); the preview starts at {latest:0.###} s."));
            start = latest;
        }

        return SongAudio.rendered(arrangement, new RenderSpan(start, length), keepForRun: true);
    }

    private static double seconds(string folder, JsonObject section, string member)
    {
        var node = section[member];
        return node switch
        {
            { IsMissing: true } => throw missing(folder, "preview." + member),
            JsonNumber n when double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) => v,
            _ => throw wrong_type(folder, "preview." + member, "a number of seconds", node),
        };
    }
}
