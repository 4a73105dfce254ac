using System.Globalization;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Tools;

/// <summary>
/// The "compose" verb: writes each built-in song's arrangement, song.json (and lyrics) into its folder under
/// the given songs folder, normally the repository's assets/songs. With --check it writes nothing there and
/// prints, per song, the figures that stand in for listening: the key clash, the final chord's root,
/// each stem's level against the sheet's, the mix's loudness and band balance; with --pictures FOLDER
/// it also draws each song's spectrogram on each SoundFont into that folder.
/// </summary>
internal static class ComposeTool
{
    public const string Usage = "compose SONGS-FOLDER | compose --check [--soundfont FILE] [--song ID] [--pictures FOLDER]";

    private const string About = "Writes each built-in song's arrangement, song.json and lyrics into its folder under the songs folder given (normally assets/songs); with --check it writes nothing there and prints each song's key clash, stem balance, loudness and band balance (--song ID for one song), and with --pictures FOLDER draws each song's spectrogram on each SoundFont into that folder.";

    /// <summary>A stem this many dB from its intended level is marked with "!".</summary>
    private const double StemTolerance = 3;

    public static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("compose", Usage, About, args, output, error, () =>
        {
            if (args.Length > 0 && args[0] == "--check")
            {
                var options = CheckOptions(args[1..]);
                if (options.Font is { } font && CommandLine.FileProblem(font) is { } problem)
                {
                    throw new ToolFileException($"{font}: {problem}");
                }

                var sheets = options.Song is { } id
                    ? [BuiltInSongs.All.FirstOrDefault(s => s.Id == id || s.Folder == id) ?? throw new CommandLineException($"No built-in song \"{id}\"; the songs are {string.Join(", ", BuiltInSongs.All.Select(s => s.Id))}.")]
                    : BuiltInSongs.All;
                if (options.Pictures is { } pictures)
                {
                    CommandLine.MakeOutputFolder(pictures);
                }

                return Check(output, MidiSynth.ForFolder((app ?? new AppServices()).DataPath, option: options.Font), sheets, options.Pictures);
            }

            if (args.Length != 1 || args[0].StartsWith('-'))
            {
                throw new CommandLineException("Give the songs folder to write.");
            }

            foreach (var sheet in BuiltInSongs.All)
            {
                var folder = Path.Combine(args[0], sheet.Folder);
                CommandLine.MakeOutputFolder(folder);
                var files = Composer.Files(sheet);
                foreach (var (name, bytes) in files)
                {
                    var path = Path.Combine(folder, name);
                    try
                    {
                        File.WriteAllBytes(path, bytes);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        throw new ToolFileException(CommandLine.WriteProblem(path, ex));
                    }
                }

                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", folder, string.Join(", ", files.Keys)));
            }

            return 0;
        });
    }

    private static (string? Font, string? Song, string? Pictures) CheckOptions(string[] args)
    {
        (string? Font, string? Song, string? Pictures) options = default;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException("--check takes only --soundfont FILE, --song ID and --pictures FOLDER.");
            }

            switch (args[i])
            {
                case "--soundfont": options.Font = args[i + 1]; break;
                case "--song": options.Song = args[i + 1]; break;
                case "--pictures": options.Pictures = args[i + 1]; break;
                default: throw new CommandLineException("--check takes only --soundfont FILE, --song ID and --pictures FOLDER.");
            }
        }

        return options;
    }

    // Every song on the game's own SoundFont (the mix is set between it and a reference General MIDI
    // one) and on the chosen one when that is another. Exit code 1 when a song clashes with its
    // accompaniment more than the songs' tests allow.
    private static int Check(TextWriter output, MidiSynth chosen, IReadOnlyList<SongSheet> sheets, string? pictures)
    {
        var inv = CultureInfo.InvariantCulture;
        var fonts = new List<MidiSynth> { new(SoundFontChoice.Game(null), cache: null) };
        if (chosen.Font.Origin != SoundFontOrigin.Game)
        {
            fonts.Add(chosen);
        }

        var worst = 0.0;
        foreach (var sheet in sheets)
        {
            var arrangement = Arrangement.Read(Composer.Arrangement(sheet), sheet.Folder, out _)!;
            var clash = Composer.KeyClash(arrangement);
            worst = Math.Max(worst, clash);
            output.WriteLine(string.Format(inv, "{0}: key clash {1:0.0} % (sustained melody notes a semitone from the accompaniment); final chord on {2}", sheet.Title, clash * 100, PitchName(Composer.FinalRoot(arrangement))));
            var misses = new List<IReadOnlyList<StemLevel>>();
            foreach (var synth in fonts)
            {
                var own = synth.Font.Origin == SoundFontOrigin.Game;
                var balance = Composer.Balance(sheet, synth.SoundFont);
                misses.Add(balance.Stems);
                output.WriteLine(string.Format(inv, "  {0}: mix {1:0.0} dB RMS, peak {2:0.0} dB of full scale; bands, dB of the mix: 125-250 Hz {3:0.0}, 8-16 kHz {4:0.0}", synth.Font, balance.MixRms, balance.MixPeak, balance.LowBandDb, balance.HighBandDb));
                output.WriteLine("    stems, dB of the mix (intended):" + string.Concat(balance.Stems.Select(s => string.Format(
                    inv, " {0} {1:0.0} ({2:0.0}){3}", s.Stem.ToLowerInvariant(), s.Measured, s.Intended, Math.Abs(s.Measured - s.Intended) > StemTolerance ? " !" : ""))));
                output.WriteLine((own ? "    alone, dB of full scale (foreseen):" : "    alone, dB of full scale (foreseen for the reference font):") + string.Concat(balance.Stems.Select(s => string.Format(
                    inv, " {0} {1:0.0} ({2:0.0}, volume {3})", s.Stem.ToLowerInvariant(), s.Rms, own ? s.Foreseen : s.ForeseenReference, s.Volume))));
                if (pictures is not null)
                {
                    var path = Path.Combine(pictures, $"{sheet.Folder}.{(own ? "own" : Path.GetFileNameWithoutExtension(synth.Font.Path ?? "font"))}.png");
                    LevelsTool.WritePicture(balance.Mix, path);
                    output.WriteLine($"    spectrogram: {path}");
                }
            }

            if (misses.Count == 2)
            {
                // Each stem's trim moved by its mean miss over the two fonts, less the song's mean: the
                // sheet's trims that would have each stem miss by as much on one font as on the other.
                var moves = misses[0].Select((s, i) => -((s.Measured - s.Intended) + (misses[1][i].Measured - misses[1][i].Intended)) / 2).ToList();
                var mean = moves.Average();
                output.WriteLine("  trims to miss alike on both fonts:" + string.Concat(misses[0].Select((s, i) => string.Format(inv, " {0} {1:0.0}", s.Stem.ToLowerInvariant(), sheet.Trims.Of(s.Stem) + moves[i] - mean))));
            }
        }

        return worst > Composer.ClashLimit ? 1 : 0;
    }

    private static string PitchName(int pitch) => pitch < 0 ? "nothing" : new[] { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" }[pitch % 12];
}
