using System.Globalization;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Tools;

/// <summary>
/// The "compose" verb: writes each built-in song's arrangement, song.json (and lyrics) into its folder under
/// the given songs folder, normally the repository's assets/songs. With --check it writes nothing and
/// prints, per song, the figures that stand in for listening: the key clash, the final chord's root,
/// each stem's level against the sheet's, and the mix's loudness.
/// </summary>
internal static class ComposeTool
{
    public const string Usage = "compose SONGS-FOLDER | compose --check [--soundfont FILE]";

    private const string About = "Writes each built-in song's arrangement, song.json and lyrics into its folder under the songs folder given (normally assets/songs); with --check it writes nothing and prints each song's key clash, stem balance and loudness.";

    /// <summary>A stem this many dB from its intended level is marked with "!".</summary>
    private const double StemTolerance = 3;

    public static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("compose", Usage, About, args, output, error, () =>
        {
            if (args.Length > 0 && args[0] == "--check")
            {
                string? font = null;
                if (args is ["--check", "--soundfont", var f])
                {
                    font = f;
                }
                else if (args.Length != 1)
                {
                    throw new CommandLineException("--check takes only --soundfont FILE.");
                }

                if (font is not null && CommandLine.FileProblem(font) is { } problem)
                {
                    throw new ToolFileException($"{font}: {problem}");
                }

                return Check(output, MidiSynth.ForFolder((app ?? new AppServices()).DataPath, option: font));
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

    // Every song on the game's own SoundFont (the mix is set for it) and on the chosen one when that is
    // another. Exit code 1 when a song clashes with its accompaniment more than the songs' tests allow.
    private static int Check(TextWriter output, MidiSynth chosen)
    {
        var inv = CultureInfo.InvariantCulture;
        var fonts = new List<MidiSynth> { new(SoundFontChoice.Game(null), cache: null) };
        if (chosen.Font.Origin != SoundFontOrigin.Game)
        {
            fonts.Add(chosen);
        }

        var worst = 0.0;
        foreach (var sheet in BuiltInSongs.All)
        {
            var arrangement = Arrangement.Read(Composer.Arrangement(sheet), sheet.Folder, out _)!;
            var clash = Composer.KeyClash(arrangement);
            worst = Math.Max(worst, clash);
            output.WriteLine(string.Format(inv, "{0}: key clash {1:0.0} % (sustained melody notes a semitone from the accompaniment); final chord on {2}", sheet.Title, clash * 100, PitchName(Composer.FinalRoot(arrangement))));
            foreach (var synth in fonts)
            {
                var (stems, rms, peak) = Composer.Balance(sheet, synth.SoundFont);
                output.WriteLine(string.Format(inv, "  {0}: mix {1:0.0} dB RMS, peak {2:0.0} dB of full scale", synth.Font, rms, peak));
                output.WriteLine("    stems, dB of the mix (intended):" + string.Concat(stems.Select(s => string.Format(
                    inv, " {0} {1:0.0} ({2:0.0}){3}", s.Stem.ToLowerInvariant(), s.Measured, s.Intended, Math.Abs(s.Measured - s.Intended) > StemTolerance ? " !" : ""))));
                if (synth.Font.Origin == SoundFontOrigin.Game)
                {
                    output.WriteLine("    alone, dB of full scale (foreseen):" + string.Concat(stems.Select(s => string.Format(inv, " {0} {1:0.0} ({2:0.0})", s.Stem.ToLowerInvariant(), s.Rms, s.Foreseen))));
                }
            }
        }

        return worst > Composer.ClashLimit ? 1 : 0;
    }

    private static string PitchName(int pitch) => pitch < 0 ? "nothing" : new[] { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" }[pitch % 12];
}
