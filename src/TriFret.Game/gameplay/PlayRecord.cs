using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>Kind of a note as the chart made it.</summary>
public enum NoteKind
{
    Tap,
    Hold,
    Swipe,
}

/// <summary>One note the chart spawned: chart time, lane (0 A, 1 B, 2 C) and kind.</summary>
public readonly record struct SpawnedNote(float time, int lane, NoteKind kind);

/// <summary>
/// What happened in one play beyond the score: hits and misses, the longest chain, power-ups fired,
/// each hit's timing against the moment its note reached the line, and each note's arrival against
/// the audible song. Kept by the controller; read by the results, the command line and tests.
/// </summary>
public sealed class PlayRecord
{
    private readonly List<SpawnedNote> spawned = [];
    private readonly List<float> offsets = [];
    private readonly List<float> arrivals = [];
    private readonly List<float> _hit_times = [];
    private readonly List<float> _miss_times = [];

    /// <summary>The chart time of each scored hit's note, in seconds, in the order of <see cref="hit_offsets"/>.</summary>
    public IReadOnlyList<float> hit_times => _hit_times;

    /// <summary>The chart time of each missed note, in seconds.</summary>
    public IReadOnlyList<float> miss_times => _miss_times;

    /// <summary>Notes the chart spawned, in order.</summary>
    public IReadOnlyList<SpawnedNote> spawned_notes => spawned;

    /// <summary>Each scored hit's offset in seconds: the input's poll time less the moment its note reached the line (negative: early).</summary>
    public IReadOnlyList<float> hit_offsets => offsets;

    /// <summary>
    /// Each note's arrival at its line against the audible song, in seconds: the song's position at
    /// that moment less the note's chart time (negative: the note arrived before its sound).
    /// </summary>
    public IReadOnlyList<float> arrival_errors => arrivals;

    public int tap_hits;
    public int hold_hits;
    public int swipe_hits;
    public int tap_misses;
    public int hold_misses;
    public int swipe_misses;
    public int wrong_taps;
    public int hold_ticks;
    public int longest_chain;
    public int powerups_fired;

    public int hits => tap_hits + hold_hits + swipe_hits;

    /// <summary>Notes missed (their miss routine ended); wrong taps are not notes.</summary>
    public int misses => tap_misses + hold_misses + swipe_misses;

    /// <summary>Mean hit offset in milliseconds; 0 without hits.</summary>
    public double mean_offset_ms => offsets.Count == 0 ? 0 : offsets.Average() * 1000;

    /// <summary>Standard deviation of the hit offsets in milliseconds; 0 with fewer than two hits.</summary>
    public double offset_spread_ms
    {
        get
        {
            if (offsets.Count < 2)
            {
                return 0;
            }

            var mean = offsets.Average();
            return Math.Sqrt(offsets.Sum(o => (o - mean) * (o - mean)) / (offsets.Count - 1)) * 1000;
        }
    }

    internal void note_spawned(float time, FretObject note)
    {
        var lane = note.Transform.Parent?.Name switch
        {
            "Spawn_A" => 0,
            "Spawn_B" => 1,
            _ => 2,
        };
        spawned.Add(new SpawnedNote(time, lane, note.isHold ? NoteKind.Hold : note.isSwipe ? NoteKind.Swipe : NoteKind.Tap));
    }

    internal void tick() => hold_ticks++;

    internal void chain(int length) => longest_chain = Math.Max(longest_chain, length);

    internal void wrong_tap() => wrong_taps++;

    /// <summary>A button played <paramref name="note"/> with an input polled at <paramref name="pollTime"/> (game time); the hit's offset in seconds.</summary>
    internal float hit(FretObject note, double pollTime)
    {
        if (note.isSwipe && !note.isHold)
        {
            swipe_hits++;
        }
        else if (note.isHold)
        {
            hold_hits++;
        }
        else
        {
            tap_hits++;
        }

        // An early press: the note would reach its line its remaining travel after this frame.
        var line = double.IsNaN(note.line_time) ? Time.GameTime + note.signed_seconds_to_line : note.line_time;
        var offset = (float)(pollTime - line);
        offsets.Add(offset);
        _hit_times.Add(note.chart_time);
        note_arrived(note, -note.signed_seconds_to_line);
        return offset;
    }

    /// <summary>The miss routine of <paramref name="note"/> ended.</summary>
    internal void missed(FretObject note)
    {
        _miss_times.Add(note.chart_time);
        if (note.isHold)
        {
            hold_misses++;
        }
        else if (note.isSwipe)
        {
            swipe_misses++;
        }
        else
        {
            tap_misses++;
        }
    }

    /// <summary>
    /// The note reached its line <paramref name="secondsAgo"/> seconds before now (negative: it will
    /// in that many seconds): the audible song's position then, against the note's chart time. Once per note.
    /// </summary>
    internal void note_arrived(FretObject note, float secondsAgo)
    {
        if (note.arrival_recorded || note.gpmanager is not { song_started: true, theme_audio_source: { } audio })
        {
            return;
        }

        note.arrival_recorded = true;
        arrivals.Add(audio.Time - secondsAgo - note.chart_time);
    }
}
