using System.Globalization;
using System.Text;

namespace TriFret.Platform;

/// <summary>
/// Names of files inside a folder that outside data supplies (resource names, file names in a song
/// folder): relative, '/' between sub-folders, never reaching outside the folder.
/// </summary>
public static class RelativeName
{
    /// <summary>
    /// Null when <paramref name="name"/> is a safe relative name; otherwise why not, as a phrase
    /// that follows "the name" ("is empty", "leads out of {<paramref name="folder"/>}" …).
    /// Absolute names, "..", "." and empty steps, backslashes, ':' and control characters are refused.
    /// </summary>
    public static string? WhyRefused(string? name, string folder)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "is empty";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "holds a control character";
            }

            if (c is '\\' or ':')
            {
                return $"holds '{c}' (sub-folders are separated by '/')";
            }
        }

        if (name[0] == '/' || Path.IsPathRooted(name))
        {
            return "is an absolute path";
        }

        foreach (var step in name.Split('/'))
        {
            if (step == "..")
            {
                return $"leads out of {folder}";
            }

            if (step is "" or ".")
            {
                return "has an empty or '.' step";
            }
        }

        return null;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="root"/> (a full path without a
    /// trailing separator), or null when it would land outside it whatever the name checks missed.
    /// </summary>
    public static string? Inside(string root, string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Outside text for a log line, with control characters made visible so it cannot forge lines.</summary>
    public static string Printable(string? text)
    {
        if (text is null)
        {
            return "";
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
