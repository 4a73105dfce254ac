namespace TriFret.Platform.Window;

/// <summary>Where screenshots go: the user's pictures folder.</summary>
public static class UserFolders
{
    /// <summary>
    /// The XDG pictures folder (XDG_PICTURES_DIR from the user-dirs file, with $HOME expanded), else
    /// ~/Pictures, else the system's My Pictures folder.
    /// </summary>
    public static string Pictures()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (var line in File.ReadLines(dirs))
            {
                var t = line.Trim();
                if (t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    var value = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(value))
                    {
                        return value;
                    }
                }
            }
        }

        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return !OperatingSystem.IsLinux() && special.Length > 0 ? special : Path.Combine(home, "Pictures");
    }
}
