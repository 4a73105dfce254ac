using System.Globalization;
using TriFret.Game.Chart;

namespace TriFret.Tools;

/// <summary>
/// The "chart" verb: what the game will make of a chart file. Prints the header, the kept
/// tracks, the tempo map and whether the chart is playable, or with --events every stored
/// event as CSV.
/// </summary>
internal static class ChartTool
{
    public const string Usage = "usage: chart FILE.mid [--events]";

    // The gameplay controller's lane notes, and the hold threshold for them (seconds).
    private const int FirstLaneNote = 60;
    private const int LastLaneNote = 65;
    private const float HoldThreshold = 1.0f;

    // Frame step of the play-through that finds the order in which events reach the game.
    private const float FrameTime = 1f / 60;

    // Longest list of positions printed before "and N more".
    private const int ListedPositions = 40;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs the verb with the words after "chart"; returns the process exit code. The report goes to
    /// <paramref name="output"/> (it may be redirected to a CSV file); a problem goes to
    /// <paramref name="error"/> in one line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        return CommandLine.RunTool("chart", Usage, error, () =>
        {
            string? path = null;
            var events = false;
            foreach (var arg in args)
            {
                if (arg == "--events")
                {
                    events = true;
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

            if (CommandLine.FileProblem(path) is { } problem)
            {
                error.WriteLine($"chart: {path}: {problem}");
                return 1;
            }

            // The loader's own log line would say it a second time.
            var result = MidiClip.Load(path, logProblems: false);
            if (!result.IsLoaded)
            {
                error.WriteLine($"chart: {result.Message}");
                return 1;
            }

            if (events)
            {
                WriteEvents(result.Clip!, output);
            }
            else
            {
                WriteSummary(result.Clip!, path, output);
            }

            return 0;
        });
    }

    private static void WriteSummary(MidiClip clip, string path, TextWriter output)
    {
        var tracks = clip.tracks!;
        var header = clip.header;
        output.WriteLine($"Chart: {path}");
        output.WriteLine(string.Format(Inv, "Header: format {0}, {1} {2} declared, {3} ticks per quarter note", header.Format, header.NumTracks, header.NumTracks == 1 ? "track" : "tracks", header.Division));
        output.WriteLine(string.Format(Inv, "Length: {0:F6} s, {1} ticks, {2} notes", clip.length, clip.ticks, clip.noteCount));
        output.WriteLine();

        output.WriteLine(string.Format(Inv, "Tracks kept: {0}", tracks.Length));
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
        var map = tracks[0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, clip.defaultTempo);
        output.WriteLine(string.Format(Inv, "Tempo map (from track 0; {0} bpm until its first tempo event):", clip.defaultTempo));
        output.WriteLine(string.Format(Inv, "  {0,10}  {1,10}  {2,10}  {3,12}", "ticks", "delta", "bpm", "time (s)"));
        for (var i = 0; i < map.Length; i++)
        {
            var duplicate = i > 0 && map[i].Ticks == map[i - 1].Ticks ? "  (same tick as the entry before)" : string.Empty;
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
        WritePlayability(clip, output);
    }

    // The gameplay controller examines every other call it receives from the chart source,
    // starting with the play notification, and turns an examined event whose first data byte
    // is 60–65 into a note, whatever the event. Playing the chart through a sequencer gives the
    // order of the calls.
    private static void WritePlayability(MidiClip clip, TextWriter output)
    {
        var tracks = clip.tracks!;
        var raised = new int[tracks.Length];
        var call = 0;
        var lost = new List<string>();
        var spurious = new List<string>();
        int taps = 0, swipes = 0, holds = 0;
        var ended = false;

        var sequencer = new Sequencer(clip) { Loop = false };
        sequencer.OnMidiEvent += (s, e) =>
        {
            call++;
            if (s.PlayState == PlayState.End)
            {
                ended = true;
            }

            if (s.PlayState != PlayState.Playing)
            {
                return;
            }

            var track = s.TrackIndex;
            var index = raised[track]++;
            var examined = call % 2 == 1;
            var lane = e.Data1 is >= FirstLaneNote and <= LastLaneNote;
            var laneNote = lane && e.ChannelVoiceMessage == ChannelVoiceMessage.NoteOn && e.Data2 > 0;
            if (laneNote && !examined)
            {
                lost.Add(Position(track, index, e));
            }
            else if (lane && examined && !laneNote)
            {
                spurious.Add(Position(track, index, e));
            }
            else if (laneNote)
            {
                if (e.HoldTime > HoldThreshold)
                {
                    holds++;
                }
                else if (e.Data1 % 2 == 1)
                {
                    swipes++;
                }
                else
                {
                    taps++;
                }
            }
        };

        sequencer.Play();
        var frames = (int)Math.Ceiling(clip.length / FrameTime) + 10;
        for (var frame = 0; frame < frames && !ended; frame++)
        {
            sequencer.Update(FrameTime, 1, 0);
        }

        var playable = taps + swipes + holds > 0 && lost.Count == 0 && spurious.Count == 0;
        output.WriteLine($"Playable in the game: {(playable ? "yes" : "no")}");
        if (tracks.Length > 1)
        {
            output.WriteLine(string.Format(
                Inv,
                "  The chart has {0} valid tracks: the order in which their events reach the game depends on frame timing. The positions below assume {1} frames per second.",
                tracks.Length,
                Math.Round(1 / FrameTime)));
        }
        else
        {
            output.WriteLine("  One valid track: the game examines its 2nd, 4th, 6th ... stored events.");
        }

        output.WriteLine(string.Format(Inv, "  Lane notes (60-65) the game examines: {0} (taps {1}, swipes {2}, holds {3})", taps + swipes + holds, taps, swipes, holds));
        WriteList(output, $"  Note-ons of 60-65 on ignored positions (no note appears): {lost.Count}", lost);
        WriteList(output, $"  Other events with a first data byte of 60-65 on examined positions (each makes a note): {spurious.Count}", spurious);
    }

    private static void WriteList(TextWriter output, string title, List<string> positions)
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

    private static string Position(short track, int index, MidiEvent e) => string.Format(
        Inv,
        "track {0} event {1} at {2:F6} s: status {3} data {4} {5}",
        track,
        index,
        e.Time,
        e.Status,
        e.Data1,
        e.Data2);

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
                if (e.IsMetaMessage)
                {
                    var message = messages[e.MetaMessageIndex];
                    metaType = ((int)message.metaType).ToString(Inv);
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

    private static string Csv(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
