namespace TriFret.Platform.Audio.Synth;

/// <summary>Where the SoundFont in use came from.</summary>
public enum SoundFontOrigin
{
    /// <summary>Named on the command line (--soundfont).</summary>
    Option,

    /// <summary>Named by the stored setting.</summary>
    Setting,

    /// <summary>A General MIDI SoundFont installed on the system.</summary>
    Installed,

    /// <summary>The game's own, built from code.</summary>
    Game,
}

/// <summary>The SoundFont to render with: its file (null for the game's own when no cache folder exists) and origin.</summary>
public sealed record SoundFontChoice(string? Path, SoundFontOrigin Origin)
{
    /// <summary>Folders searched for installed SoundFonts, in order.</summary>
    public static readonly string[] SystemFolders =
    [
        "/usr/share/sounds/sf2", "/usr/share/soundfonts", "/usr/local/share/soundfonts", "/opt/homebrew/share/soundfonts",
    ];

    // Within a folder, a file whose name says General MIDI wins; then the largest.
    private static readonly string[] GeneralMidiHints = ["gm", "general", "fluid", "timgm"];

    public static SoundFontChoice Game(string? path) => new(path, SoundFontOrigin.Game);

    /// <summary>
    /// The option's file, else the setting's, else an installed one, else the game's own (built in
    /// <paramref name="gameFontFolder"/>). A named file that does not exist is logged and passed over.
    /// </summary>
    public static SoundFontChoice Choose(string? option, string? setting, string? gameFontFolder, IEnumerable<string>? systemFolders = null)
    {
        if (Named(option, "--soundfont") is { } fromOption)
        {
            return new(fromOption, SoundFontOrigin.Option);
        }

        if (Named(setting, "the stored SoundFont setting") is { } fromSetting)
        {
            return new(fromSetting, SoundFontOrigin.Setting);
        }

        return FindInstalled(systemFolders ?? SystemFolders) is { } installed
            ? new(installed, SoundFontOrigin.Installed)
            : Game(gameFontFolder is null ? null : System.IO.Path.Combine(gameFontFolder, GameSoundFont.FileName));
    }

    /// <summary>The best .sf2 file in the first folder that has one; null when none does.</summary>
    public static string? FindInstalled(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            string[] files;
            try
            {
                files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.sf2") : [];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var best = files
                .Select(f => new FileInfo(f))
                .Where(f => f.Exists && f.Length > 0)
                .OrderByDescending(f => GeneralMidiHints.Any(h => f.Name.Contains(h, StringComparison.OrdinalIgnoreCase)))
                .ThenByDescending(f => f.Length)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .FirstOrDefault();
            if (best is not null)
            {
                return best.FullName;
            }
        }

        return null;
    }

    public override string ToString() => Origin switch
    {
        SoundFontOrigin.Game => "the game's own SoundFont",
        _ => $"{Path} ({Origin.ToString().ToLowerInvariant()})",
    };

    private static string? Named(string? path, string from)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        // Asked before anything opens it: a FIFO would block the loader for ever.
        var kind = BoundedFile.KindOf(path);
        if (kind == FileKind.Regular)
        {
            return System.IO.Path.GetFullPath(path);
        }

        Log.Warning(kind == FileKind.Missing
            ? $"The SoundFont {path} named by {from} does not exist; using another."
            : $"The SoundFont {path} named by {from} is {BoundedFile.Describe(kind)}, not a file; using another.");
        return null;
    }
}
