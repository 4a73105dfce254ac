namespace TriFret.Platform.Outside;

/// <summary>The user's standard folders, as the desktop names them.</summary>
internal static class UserDirectories
{
    /// <summary>
    /// The pictures folder: on Windows the system's; elsewhere XDG_PICTURES_DIR from
    /// <c>$XDG_CONFIG_HOME/user-dirs.dirs</c> (or <c>~/.config/user-dirs.dirs</c>) when it names one,
    /// else <c>~/Pictures</c>.
    /// </summary>
    public static string Pictures(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        }

        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR from a user-dirs file: "$HOME/…" or an absolute path; "$HOME" alone means none.</summary>
    internal static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            // A user's own configuration file: a regular file of a few lines.
            lines = AtomicFile.ReadAllText(file, 64 * 1024).Split('\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Could not read {file}: {ex.Message}; using ~/Pictures.");
            return null;
        }

        const string Key = "XDG_PICTURES_DIR=";
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith(Key, StringComparison.Ordinal))
            {
                found = line[Key.Length..].Trim().Trim('"');
            }
        }

        if (found is null)
        {
            return null;
        }

        if (found == "$HOME" || found == "$HOME/")
        {
            return null;
        }

        if (found.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            return Path.Combine(home, found["$HOME/".Length..]);
        }

        return Path.IsPathRooted(found) ? found : null;
    }
}
