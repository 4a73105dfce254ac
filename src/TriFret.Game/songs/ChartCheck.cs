using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Rules;

namespace TriFret.Game.Songs;

/// <summary>A note that would appear in the game.</summary>
public readonly record struct SpawnedNote(float Time, float Hold, int Number, int Button, ChartNoteKind Kind, bool FromNoteOn, int Track, int Index);

/// <summary>What the game makes of one chart, and what its author should change.</summary>
public sealed record ChartReport(
    int Tracks,
    IReadOnlyList<SpawnedNote> Notes,
    IReadOnlyList<string> IgnoredNoteOns,
    IReadOnlyList<string> ExtraNotes,
    IReadOnlyDictionary<Difficulty, int> Unreachable,
    Difficulty CheckedAt,
    int LongShortNotes,
    int HoldsOnSwipeNumbers,
    float Length)
{
    /// <summary>Quarter notes a minute over the whole chart, which scales the density it should have.</summary>
    public double Bpm { get; init; } = 120;

    /// <summary>The longest stretch without a note (of the song's music, when the check was given it) and where it starts.</summary>
    public (double Length, double At) LongestGap { get; init; }

    /// <summary>
    /// Why the chart, playable as it is, is not worth playing at its difficulty (density, a long gap),
    /// or null. Notes spanning less than <see cref="Playability.LongestGap"/> are too few to judge a
    /// density by; only the gap is judged then.
    /// </summary>
    public string? PlayProblem => Notes.Count == 0 ? null
        : Playability.Problem(CheckedAt, Notes[^1].Time - Notes[0].Time < Playability.LongestGap ? null : NotesPerSecond, Bpm, LongestGap);

    /// <summary>The game plays it and it is worth playing: its density suits the difficulty and no stretch of music lacks notes.</summary>
    public bool Playable => Passes && PlayProblem is null;

    public int Taps => Notes.Count(n => n.Kind == ChartNoteKind.Tap);

    public int Swipes => Notes.Count(n => n.Kind == ChartNoteKind.Swipe);

    public int Holds => Notes.Count(n => n.Kind == ChartNoteKind.Hold);

    /// <summary>Lane notes the game examines that come from real note-ons.</summary>
    public int PlayableNotes => Notes.Count(n => n.FromNoteOn);

    public double NotesPerSecond
    {
        get
        {
            if (Notes.Count < 2)
            {
                return Notes.Count;
            }

            var span = Notes[^1].Time - Notes[0].Time;
            return span > 0 ? Notes.Count / span : Notes.Count;
        }
    }

    public bool Passes => PlayableNotes > 0 && IgnoredNoteOns.Count == 0 && ExtraNotes.Count == 0 && Tracks == 1
        && Unreachable[CheckedAt] == 0 && LongShortNotes == 0 && HoldsOnSwipeNumbers == 0;

    /// <summary>One line in a chart author's words: what to change, or that the chart is ready.</summary>
    public string Verdict
    {
        get
        {
            var inv = CultureInfo.InvariantCulture;
            if (Tracks > 1)
            {
                return string.Format(inv, "Merge the {0} tracks into one: the order in which their events reach the game depends on frame timing.", Tracks);
            }

            if (IgnoredNoteOns.Count > 0)
            {
                return string.Format(inv, "{0} note-ons sit on positions the game ignores: add or remove one event before each (an empty text event at the same tick will do) so they fall on the 2nd, 4th, 6th ... events.", IgnoredNoteOns.Count);
            }

            if (PlayableNotes == 0)
            {
                return "No note reaches the game: the chart needs note-ons of 60-65 on the track's 2nd, 4th, 6th ... events.";
            }

            if (ExtraNotes.Count > 0)
            {
                return string.Format(inv, "{0} other events with note number 60-65 (note-offs, controllers, program changes) fall on examined positions and each makes a note: move each one event earlier or later.", ExtraNotes.Count);
            }

            if (Unreachable[CheckedAt] > 0)
            {
                return string.Format(inv, "{0} notes crowd one lane at {1} speed (a button tracks two notes inside its trigger area): spread them over the lanes or space them further apart.", Unreachable[CheckedAt], CheckedAt);
            }

            if (LongShortNotes > 0)
            {
                return string.Format(inv, "{0} taps or swipes last longer than {1} s: shorten them, or make them holds of more than {2} s.", LongShortNotes, ChartRules.LongestShortNote, ChartRules.HoldThreshold);
            }

            if (HoldsOnSwipeNumbers > 0)
            {
                return string.Format(inv, "{0} holds are on 61, 63 or 65 and land on button C: put holds on 60, 62 or 64.", HoldsOnSwipeNumbers);
            }

            if (PlayProblem is { } problem)
            {
                return problem;
            }

            return string.Format(inv, "Ready to play at {0} speed: {1} notes ({2} taps, {3} swipes, {4} holds), {5:F1} notes a second.", CheckedAt, Notes.Count, Taps, Swipes, Holds, NotesPerSecond);
        }
    }
}

/// <summary>
/// Plays a chart through a sequencer the way the gameplay scene receives it (the play
/// notification first, then every raised event, at 60 frames a second) and applies the scene's
/// rules: every other call examined, 60–65 at an examined position makes a note, holds past 1 s,
/// two notes per button inside its trigger area.
/// </summary>
public static class ChartCheck
{
    private const float FrameTime = 1f / 60;

    /// <summary>
    /// Checks <paramref name="clip"/>. Reachability and density are judged at
    /// <paramref name="difficulty"/>'s note speed and range; without one at easy's, the slowest and
    /// so the strictest. Gaps are measured between notes, or over <paramref name="music"/> (the
    /// stretches in which the song sounds, <see cref="Playability.MusicOf"/>) when given.
    /// </summary>
    public static ChartReport Check(MidiClip clip, Difficulty? difficulty = null, IReadOnlyList<(double From, double To)>? music = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var tracks = clip.tracks ?? [];
        var raised = new int[tracks.Length];
        var call = 0;
        var ignored = new List<string>();
        var extra = new List<string>();
        var notes = new List<SpawnedNote>();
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
            var examined = NoteRules.Examined(call);
            var lane = e.Data1 is >= ChartRules.FirstNote and <= ChartRules.LastNote && !e.IsMetaMessage;
            var noteOn = lane && e.ChannelVoiceMessage == ChannelVoiceMessage.NoteOn && e.Data2 > 0;
            if (noteOn && !examined)
            {
                ignored.Add(Position(track, index, e));
            }
            else if (lane && examined)
            {
                if (!noteOn)
                {
                    extra.Add(Position(track, index, e));
                }

                notes.Add(new SpawnedNote(e.Time, e.HoldTime, e.Data1, ChartRules.ButtonOf(e.Data1, e.HoldTime), ChartRules.KindOf(e.Data1, e.HoldTime), noteOn, track, index));
            }
        };

        if (tracks.Length > 0)
        {
            sequencer.Play();
            var frames = (int)Math.Ceiling(clip.length / FrameTime) + 10;
            for (var frame = 0; frame < frames && !ended; frame++)
            {
                sequencer.Update(FrameTime, 1, 0);
            }
        }

        var unreachable = ChartRules.Difficulties.ToDictionary(d => d, d => Unreachable(notes, d));
        var longShort = notes.Count(n => n.Kind != ChartNoteKind.Hold && n.Hold > ChartRules.LongestShortNote);
        var swipeHolds = notes.Count(n => n.Kind == ChartNoteKind.Hold && n.Number % 2 == 1);
        var division = clip.header.Division;
        var bpm = clip.length > 0 && division > 0 ? clip.ticks / (double)division / clip.length * 60 : 120;
        var gap = Playability.LongestGapOf([.. notes.Select(n => ((double)n.Time, (double)(n.Kind == ChartNoteKind.Hold ? n.Time + n.Hold : n.Time))).OrderBy(n => n.Item1)], music);
        return new ChartReport(tracks.Length, notes, ignored, extra, unreachable, difficulty ?? Difficulty.easy, longShort, swipeHolds, clip.length)
        {
            Bpm = bpm,
            LongestGap = gap,
        };
    }

    /// <summary>The difficulty a chart's file name names ("hard.mid", "song_extreme.mid"), or null.</summary>
    public static Difficulty? DifficultyIn(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        return ChartRules.Difficulties.Cast<Difficulty?>()
            .FirstOrDefault(d => name.Contains(d.ToString()!, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// True when <paramref name="clip"/> looks like music rather than a chart: several tracks of
    /// notes, or most of its notes outside 60–65.
    /// </summary>
    public static bool IsMusic(MidiClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var total = 0;
        var lane = 0;
        var tracksWithNotes = 0;
        foreach (var track in clip.tracks ?? [])
        {
            var any = false;
            foreach (var e in track.midiEvents)
            {
                if (e.ChannelVoiceMessage == ChannelVoiceMessage.NoteOn && e.Data2 > 0 && !e.IsMetaMessage)
                {
                    total++;
                    any = true;
                    if (e.Data1 is >= ChartRules.FirstNote and <= ChartRules.LastNote)
                    {
                        lane++;
                    }
                }
            }

            tracksWithNotes += any ? 1 : 0;
        }

        return total > 0 && (tracksWithNotes > 1 || lane < total * 0.9);
    }

    // Notes that enter their button's trigger area while two earlier notes of it are still inside.
    // Notes come by time, so the moment a note enters only grows: a note that has left stays gone,
    // and each lane keeps the notes still inside in a queue by leaving time.
    private static int Unreachable(List<SpawnedNote> notes, Difficulty difficulty)
    {
        var count = 0;
        var inside = new[] { new PriorityQueue<double, double>(), new PriorityQueue<double, double>(), new PriorityQueue<double, double>() };
        foreach (var n in notes.OrderBy(n => n.Time))
        {
            var end = n.Kind == ChartNoteKind.Hold ? ChartRules.HoldEnd(n.Time, n.Time + n.Hold) : n.Time;
            var (from, to) = ChartRules.Inside(n.Time, end, difficulty);
            var lane = inside[n.Button];
            while (lane.TryPeek(out var until, out _) && until < from)
            {
                lane.Dequeue();
            }

            if (lane.Count >= ChartRules.NotesPerButton)
            {
                count++;
            }

            lane.Enqueue(to, to);
        }

        return count;
    }

    private static string Position(short track, int index, MidiEvent e) => string.Format(
        CultureInfo.InvariantCulture,
        "track {0} event {1} at {2:F6} s: status {3} data {4} {5}",
        track,
        index,
        e.Time,
        e.Status,
        e.Data1,
        e.Data2);
}
