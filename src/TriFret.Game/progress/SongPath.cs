using TriFret.Platform;

namespace TriFret.Game.Progress;

/// <summary>
/// File names inside a song folder. A name is relative, uses '/' between sub-folders and cannot
/// reach outside the folder: absolute names, "..", "." and empty steps, backslashes, ':' and
/// control characters are refused, and so is any step that is a symbolic link (it could point anywhere).
/// </summary>
internal static class SongPath
{
    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>; null, with the reason, when refused.</summary>
    public static string? resolve(string folder, string name, out string? refusal)
    {
        refusal = RelativeName.WhyRefused(name, "the song's folder");
        if (refusal is not null)
        {
            return null;
        }

        var full = RelativeName.Inside(folder, name);
        if (full is null)
        {
            refusal = "leads out of the song's folder";
            return null;
        }

        var step = folder;
        foreach (var part in name.Split('/'))
        {
            step = Path.Combine(step, part);
            FileSystemInfo info = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (info.Exists && info.LinkTarget is not null)
            {
                refusal = "passes through a symbolic link; song files must lie in the song's folder";
                return null;
            }
        }

        return full;
    }

    /// <summary>Outside text for a log line, with control characters made visible so it cannot forge lines.</summary>
    public static string printable(string text) => RelativeName.Printable(text);
}
