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

    // Folders searched in place of SystemFolders in one async flow (see SearchOnlyInThisFlow).
    private static readonly AsyncLocal<IReadOnlyList<string>?> FoldersInThisFlow = new();

    /// <summary>
    /// For the rest of the calling flow (and the workers it starts), look for installed SoundFonts in
    /// <paramref name="folders"/> only, none when empty: a test of what renders must not depend on
    /// what the machine has installed.
    /// </summary>
    public static void SearchOnlyInThisFlow(IReadOnlyList<string> folders) => FoldersInThisFlow.Value = folders;

    // Within a folder, a file whose name says General MIDI wins; then the largest.
    private static readonly string[] GeneralMidiHints = ["gm", "general", "fluid", "timgm"];

    public static SoundFontChoice Game(string? path) => new(path, SoundFontOrigin.Game);

    /// <summary>
    /// The option's file, else the setting's, else an installed one, else the game's own (built in
    /// <paramref name="gameFontFolder"/>): the first of <see cref="Candidates"/>.
    /// </summary>
    public static SoundFontChoice Choose(string? option, string? setting, string? gameFontFolder, IEnumerable<string>? systemFolders = null) =>
        Candidates(option, setting, gameFontFolder, systemFolders)[0];

    /// <summary>
    /// Every SoundFont to try, best first: the option's file, the setting's, an installed one, and
    /// last always the game's own. A named file that does not exist is logged and left out; whether a
    /// file that exists can be used is for the synthesizer to find out when it first needs one
    /// (<see cref="MidiSynth"/>), so nothing is opened here.
    /// </summary>
    public static IReadOnlyList<SoundFontChoice> Candidates(string? option, string? setting, string? gameFontFolder, IEnumerable<string>? systemFolders = null)
    {
        var list = new List<SoundFontChoice>();
        if (Named(option, "--soundfont") is { } fromOption)
        {
            list.Add(new(fromOption, SoundFontOrigin.Option));
        }

        if (Named(setting, "the stored SoundFont setting") is { } fromSetting && list.All(c => c.Path != fromSetting))
        {
            list.Add(new(fromSetting, SoundFontOrigin.Setting));
        }

        if (FindInstalled(systemFolders ?? FoldersInThisFlow.Value ?? SystemFolders) is { } installed && list.All(c => c.Path != installed))
        {
            list.Add(new(installed, SoundFontOrigin.Installed));
        }

        list.Add(Game(gameFontFolder is null ? null : System.IO.Path.Combine(gameFontFolder, GameSoundFont.FileName)));
        return list;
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
                .Where(f => BoundedFile.KindOf(f) == FileKind.Regular)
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

        // Only whether something is there: a FIFO or a device is refused when opened, never opened here.
        if (BoundedFile.KindOf(path) != FileKind.Missing)
        {
            return System.IO.Path.GetFullPath(path);
        }

        Log.Warning($"The SoundFont {path} named by {from} does not exist; using another.");
        return null;
    }
}
