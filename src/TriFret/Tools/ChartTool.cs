/*
 * Reports on one MIDI file from the command line. Run parses the arguments inside
 * CommandLine.RunTool, which turns the exceptions thrown here into one line and an exit code, then
 * loads the file and leaves by one of three ways: an event listing as CSV, the four made charts
 * written to a folder, or a printed summary. WriteSummary prints header, tracks and tempo map,
 * then ends in WriteMusic when charts were made from the file, or in WritePlayability when the
 * file is itself a chart.
 */
using TriFret.Game.Rules;
using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Tools;

/// <summary>
/// The "chart" verb: what the game will make of a chart file. Prints the header, the kept
/// tracks, the tempo map, what the checker finds and its verdict (for a file of music, the
/// verdicts of the four charts the game makes from it), or with --events every stored event as CSV.
/// </summary>
internal static class ChartTool
{
    /// <summary>
    /// RunTool prints this after "Usage: TriFret " for --help, and after the message of an argument
    /// mistake, so it starts with the verb and stays on one line.
    /// </summary>
    public const string Usage = "chart FILE.mid [--events] [--difficulty easy|medium|hard|extreme] [--write-charts DIR]";

    private const string About = "Describes a chart: header, kept tracks, tempo map and whether the game can play it (for a file of music, the verdicts of the four charts made from it); --events lists every stored event as CSV, --write-charts writes those four charts.";

    /// <summary>Largest chart file read: the song files the game takes are no larger.</summary>
    public const long MaxChartBytes = TriFret.Game.Progress.PlayerSongs.max_file_bytes;

    // Frame step of the play-through that finds the order in which events reach the game.
    private const float FrameTime = 1f / 60;

    // Longest list of positions printed before "and N more".
    private const int ListedPositions = 40;

    /// <summary>
    /// Keeps the decimal mark a point on every machine; under a culture with a decimal comma, 1.5
    /// would print as 1,5 and add a column to the CSV.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs the verb with the words after "chart"; returns the process exit code. The report goes to
    /// <paramref name="output"/> (it may be redirected to a CSV file); a problem goes to
    /// <paramref name="error"/> in one line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("chart", Usage, About, args, output, error, () =>
        {
            string? path = null;
            var events = false;
            Difficulty? difficulty = null;
            string? writeTo = null;
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (arg == "--events")
                {
                    events = true;
                }
                else if (arg == "--write-charts")
                {
                    // Value moves i onto the folder name, so the loop's own step then goes past
                    // it.
                    writeTo = CommandLine.Value(args, ref i);
                }
                else if (arg == "--difficulty")
                {
                    var name = CommandLine.Value(args, ref i);
                    // TryParse also takes numbers, so without the digit test "1" could pass as a
                    // member's value. An empty name already fails TryParse, so name[0] is not
                    // reached for it. The match is case-sensitive.
                    difficulty = Enum.TryParse<Difficulty>(name, out var d) && Enum.IsDefined(d) && !char.IsDigit(name[0])
                        ? d
                        : throw new CommandLineException($"'{name}' is not a difficulty.");
                }
                else if (arg.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new CommandLineException($"Unknown option '{arg}'.");
                }
                else if (path is not null)
                {
                    throw new CommandLineException($"Only one chart at a time; '{arg}' is one too many.");
                }
                else
                {
                    path = arg;
                }
            }

            if (path is null)
            {
                throw new CommandLineException("No chart file given.");
            }

            // The loader's own log line would say it a second time.
            var result = MidiClip.Load(CommandLine.ReadInput(path, MaxChartBytes), path, logProblems: false);
            if (!result.IsLoaded)
            {
                throw new ToolFileException(result.Message);
            }

            var clip = result.Clip!;
            // Taken before the length and music checks, so a chart they would refuse can still be
            // listed; --difficulty and --write-charts have no effect on this way out.
            if (events)
            {
                // A listing is one line an event, whatever the chart's length.
                WriteEvents(clip, output);
                return 0;
            }

            // ReadInput limits only the bytes; a small file with long delta times can still play
            // for very long, so the length is checked before any charting.
            if (ChartRules.LengthProblem(clip.length) is { } tooLong)
            {
                error.WriteLine($"chart: {path}: {tooLong}.");
                return 1;
            }

            // Music is charted before anything is printed, so a refusal is the only line.
            MidiClip[]? made = null;
            IReadOnlyList<(double From, double To)>? music = null;
            // One slot for each difficulty, in the order of ChartRules.Difficulties; WriteCharts
            // later relies on that order to pair the bytes with file names.
            var files = new byte[ChartRules.Difficulties.Length][];
            // --write-charts makes charts even from a file not recognised as music. Without it,
            // made stays null for an ordinary chart, and that null is what sends WriteSummary to
            // WritePlayability.
            if (writeTo is not null || ChartCheck.IsMusic(clip))
            {
                var arrangement = Arrangement.From(clip);
                // These spans come from the source file, not from the made charts; WriteMusic
                // hands them to the checker with each made chart.
                music = Playability.MusicOf(arrangement);
                made = SongCharts.Make(arrangement, Path.GetFileName(path), out var reason, files);
                if (made is null)
                {
                    error.WriteLine($"chart: {path}: the game cannot chart it: {reason}.");
                    return 1;
                }
            }

            if (writeTo is not null)
            {
                return WriteCharts(files, path, writeTo, output);
            }

            WriteSummary(clip, path, difficulty, made, music, output);
            return 0;
        });
    }

    private static void WriteSummary(MidiClip clip, string path, Difficulty? difficulty, MidiClip[]? made, IReadOnlyList<(double From, double To)>? music, TextWriter output)
    {
        var tracks = clip.tracks!;
        var header = clip.header;
        output.WriteLine($"Chart: {path}");
        output.WriteLine(string.Format(Inv, "Header: format {0}, {1} {2} declared, {3} ticks per quarter note", header.Format, header.DeclaredTracks, header.DeclaredTracks == 1 ? "track" : "tracks", header.Division));
        output.WriteLine(string.Format(Inv, "Length: {0:F6} s, {1} ticks, {2} notes", clip.length, clip.ticks, clip.noteCount));
        output.WriteLine();

        output.WriteLine(string.Format(Inv, "Tracks kept: {0}", tracks.Length));
        // Shares its column widths with the row format below, so the two must change together; a
        // negative width aligns to the left.
        output.WriteLine(string.Format(Inv, "  {0,5}  {1,-24}  {2,8}  {3,6}  {4,12}", "index", "name", "events", "notes", "length (s)"));
        foreach (var track in tracks)
        {
            output.WriteLine(string.Format(
                Inv,
                "  {0,5}  {1,-24}  {2,8}  {3,6}  {4,12:F6}",
                track.TrackIndex,
                track.Name,
                track.midiEvents.Length,
                track.CountNotes(),
                track.GetMaxLength(0)));
        }

        output.WriteLine();
        // Needs at least one kept track, and a loaded clip for its meta messages.
        var map = tracks[0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, clip.defaultTempo);
        output.WriteLine(string.Format(Inv, "Tempo map (from track 0; {0} bpm until its first tempo event):", clip.defaultTempo));
        output.WriteLine(string.Format(Inv, "  {0,10}  {1,10}  {2,10}  {3,12}", "ticks", "delta", "bpm", "time (s)"));
        for (var i = 0; i < map.Length; i++)
        {
            // With entries at ticks 0, 480 and 480 only the third is marked; the first has no
            // entry before it to compare with.
            var duplicate = i > 0 && map[i].Ticks == map[i - 1].Ticks ? "  (same tick as the entry before)" : string.Empty;
            // Tempo is held in beats per second, so an entry of 2 prints as 120.000 bpm.
            output.WriteLine(string.Format(
                Inv,
                "  {0,10}  {1,10}  {2,10:F3}  {3,12:F6}{4}",
                map[i].Ticks,
                map[i].DeltaTicks,
                map[i].Tempo * 60,
                map[i].Time,
                duplicate));
        }

        output.WriteLine();
        if (made is not null)
        {
            WriteMusic(made, music, output);
        }
        else
        {
            WritePlayability(clip, path, difficulty, output);
        }
    }

    // The gameplay controller examines every other call it receives from the chart source,
    // starting with the play notification, and turns an examined event whose first data byte
    // is 60–65 into a note, whatever the event; the checker plays the chart to find them.
    private static void WritePlayability(MidiClip clip, string path, Difficulty? difficulty, TextWriter output)
    {
        // --difficulty wins; without it the difficulty is looked for in the path.
        var report = ChartCheck.Check(clip, difficulty ?? ChartCheck.DifficultyIn(path));
        // A yes needs all five conditions at once, so a single note-on on an ignored position
        // turns a chart of 300 good notes into a no. The verdict printed last comes from the
        // checker and is not derived from this flag.
        var playable = report.PlayableNotes > 0 && report.IgnoredNoteOns.Count == 0 && report.ExtraNotes.Count == 0
            && report.Tracks == 1 && report.Unreachable[report.CheckedAt] == 0;
        output.WriteLine($"Playable in the game: {(playable ? "yes" : "no")}");
        if (report.Tracks > 1)
        {
            // FrameTime is a rounded float, so its inverse may miss 60 by a hair; rounding prints
            // a whole number.
            output.WriteLine(string.Format(
                Inv,
                "  The chart has {0} valid tracks: the order in which their events reach the game depends on frame timing. The positions below assume {1} frames per second.",
                report.Tracks,
                Math.Round(1 / FrameTime)));
        }
        else
        {
            // The play notification is call 1 and is examined, so stored event 1 falls on skipped
            // call 2 and event 2 on examined call 3, which gives the even positions.
            output.WriteLine("  One valid track: the game examines its 2nd, 4th, 6th ... stored events.");
        }

        output.WriteLine(string.Format(Inv, "  Lane notes (60-65) the game examines: {0} (taps {1}, swipes {2}, holds {3})", report.Notes.Count, report.Taps, report.Swipes, report.Holds));
        WriteList(output, $"  Note-ons of 60-65 on ignored positions (no note appears): {report.IgnoredNoteOns.Count}", report.IgnoredNoteOns);
        WriteList(output, $"  Other events with a first data byte of 60-65 on examined positions (each makes a note): {report.ExtraNotes.Count}", report.ExtraNotes);
        // Shows the count for each difficulty, though only the one at CheckedAt weighs in the yes
        // or no above.
        output.WriteLine("  Notes a button could not track (a third note inside its trigger area), at each difficulty's speed: "
            + string.Join(", ", report.Unreachable.Select(u => string.Format(Inv, "{0} {1}", u.Key, u.Value))));
        output.WriteLine(string.Format(Inv, "  Taps or swipes longer than {0} s: {1}", ChartRules.LongestShortNote, report.LongShortNotes));
        output.WriteLine(string.Format(Inv, "  Holds on 61, 63 or 65 (sent to button C): {0}", report.HoldsOnSwipeNumbers));
        output.WriteLine(string.Format(Inv, "  Notes per second: {0:F2}; per button: A {1}, B {2}, C {3}", report.NotesPerSecond, Button(report, 0), Button(report, 1), Button(report, 2)));
        // The bounds depend on the chart's tempo as well as the difficulty; they are printed for
        // comparison with the notes per second above and do not change the yes or no.
        var (low, high) = Playability.Range(report.CheckedAt, report.Bpm);
        output.WriteLine(string.Format(Inv, "  Density {0} wants at {1:F0} bpm: {2:F2} to {3:F2} notes a second; longest stretch without a note: {4:F1} s (at most {5:F0} s)", report.CheckedAt, report.Bpm, low, high, report.LongestGap.Length, Playability.LongestGap));
        output.WriteLine($"Verdict: {report.Verdict}");
    }

    private static void WriteMusic(MidiClip[] made, IReadOnlyList<(double From, double To)>? music, TextWriter output)
    {
        output.WriteLine("Playable in the game: not as a chart");
        output.WriteLine("  This is music, not a chart: the game makes its four charts from it (import it, or drop it into the songs folder).");
        for (var i = 0; i < made.Length; i++)
        {
            // The made charts are taken to be in the order of ChartRules.Difficulties; out of
            // step, each would be checked by another difficulty's rules.
            var d = ChartRules.Difficulties[i];
            var report = ChartCheck.Check(made[i], d, music);
            output.WriteLine(string.Format(Inv, "  {0,-8} {1}", d + ":", report.Verdict));
            // The empty first column sets the button counts under the verdict.
            output.WriteLine(string.Format(Inv, "  {0,-8} buttons A {1}, B {2}, C {3}", "", Button(report, 0), Button(report, 1), Button(report, 2)));
        }
    }

    // The four charts the game makes of a file of music, as files to look at or play.
    private static int WriteCharts(byte[][] files, string input, string folder, TextWriter output)
    {
        // Comes before the checks because CheckOutput refuses a path whose folder does not exist.
        CommandLine.MakeOutputFolder(folder);
        var paths = ChartRules.Difficulties.Select(d => Path.Combine(folder, d + ".mid")).ToArray();
        // All the paths are checked before the first write, so an input that is itself one of the
        // four targets is refused while nothing has been overwritten.
        foreach (var path in paths)
        {
            CommandLine.CheckOutput(path, input);
        }

        for (var i = 0; i < files.Length; i++)
        {
            var path = paths[i];
            try
            {
                // Replaces an existing file. If a later write fails, the files before it stay and
                // have already been reported.
                File.WriteAllBytes(path, files[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ToolFileException(CommandLine.WriteProblem(path, ex));
            }

            output.WriteLine($"wrote {path}");
        }

        return 0;
    }

    /// <summary>
    /// Counts the examined lane notes sent to one button; callers pass 0 for A, 1 for B and 2 for
    /// C.
    /// </summary>
    private static int Button(ChartReport report, int button) => report.Notes.Count(n => n.Button == button);

    /// <summary>
    /// The title carries the full count, and the list stops at ListedPositions: 43 positions give
    /// 40 lines and "and 3 more", exactly 40 give no last line, and none give the title alone.
    /// </summary>
    private static void WriteList(TextWriter output, string title, IReadOnlyList<string> positions)
    {
        output.WriteLine(title);
        foreach (var position in positions.Take(ListedPositions))
        {
            output.WriteLine("    " + position);
        }

        if (positions.Count > ListedPositions)
        {
            output.WriteLine(string.Format(Inv, "    and {0} more", positions.Count - ListedPositions));
        }
    }

    /// <summary>
    /// Goes track by track in stored order, without merging by time. The index column starts at 0,
    /// while the playability report counts from 1, so its 2nd event is index 1 here.
    /// </summary>
    private static void WriteEvents(MidiClip clip, TextWriter output)
    {
        output.WriteLine("track,index,delta_ticks,ticks,time,hold_ticks,hold_time,status,data1,data2,meta_type,text");
        var messages = clip.metaMessages!;
        foreach (var track in clip.tracks!)
        {
            var events = track.midiEvents;
            for (var i = 0; i < events.Length; i++)
            {
                var e = events[i];
                var metaType = string.Empty;
                var text = string.Empty;
                // MetaMessageIndex is used only for meta events; other events leave the last two
                // columns empty, which keeps twelve columns in each record.
                if (e.IsMetaMessage)
                {
                    var message = messages[e.MetaMessageIndex];
                    metaType = ((int)message.metaType).ToString(Inv);
                    // Only this range of types is printed as text; other meta events show their
                    // type number and an empty text.
                    if (message.metaType is >= MetaType.Text and <= MetaType.CuePoint)
                    {
                        text = Csv(message.Text);
                    }
                }

                output.WriteLine(string.Format(
                    Inv,
                    "{0},{1},{2},{3},{4:F6},{5},{6:F6},{7},{8},{9},{10},{11}",
                    track.TrackIndex,
                    i,
                    e.DeltaTicks,
                    e.Ticks,
                    e.Time,
                    e.HoldTicks,
                    e.HoldTime,
                    e.Status,
                    e.Data1,
                    e.Data2,
                    metaType,
                    text));
            }
        }
    }

    /// <summary>
    /// A field with a comma, quote or line break is wrapped in quotes and its own quotes are
    /// doubled: Verse "A", loud becomes "Verse ""A"", loud". Other text is returned unchanged.
    /// </summary>
    private static string Csv(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
