using TriFret.Game.Chart;

namespace TriFret.Game.Songs;

/// <summary>One sounding note of an arrangement, with its times from the whole file's tempo map.</summary>
public readonly record struct ArrangedNote(int Track, int Channel, int Pitch, int Velocity, int Tick, int EndTick, double Time, double EndTime)
{
    public double Duration => EndTime - Time;

    public bool IsDrum => Channel == Arrangement.DrumChannel;
}

/// <summary>
/// A multi-track MIDI arrangement as a synthesizer plays it: every note of every track, timed by
/// the tempo events of every track (a chart reader only follows its first track's). Read once;
/// immutable after.
/// </summary>
public sealed class Arrangement
{
    public const int DrumChannel = 9;

    private readonly int[] tempoTicks;
    private readonly int[] tempoMicros;
    private readonly double[] tempoTimes;

    private Arrangement(short division, List<(int Tick, int Micros)> tempi, List<ArrangedNote> notes, string[] trackNames, string title, int endTick, int barBeats, int firstDownbeat = 0)
    {
        Division = division;
        BarBeats = barBeats;
        FirstDownbeat = firstDownbeat;
        TrackNames = trackNames;
        Title = title;
        EndTick = endTick;
        tempi = [.. tempi.OrderBy(t => t.Tick)];
        if (tempi.Count == 0 || tempi[0].Tick > 0)
        {
            tempi.Insert(0, (0, 500_000));
        }

        tempoTicks = [.. tempi.Select(t => t.Tick)];
        tempoMicros = [.. tempi.Select(t => t.Micros)];
        tempoTimes = new double[tempi.Count];
        for (var i = 1; i < tempi.Count; i++)
        {
            tempoTimes[i] = tempoTimes[i - 1] + ((tempoTicks[i] - tempoTicks[i - 1]) * (double)tempoMicros[i - 1] / division / 1e6);
        }

        Notes = [.. notes.Select(n => n with { Time = TimeOf(n.Tick), EndTime = TimeOf(n.EndTick) })
            .OrderBy(n => n.Tick).ThenBy(n => n.Track).ThenBy(n => n.Pitch)];
        Length = TimeOf(endTick);
    }

    /// <summary>Ticks per quarter note.</summary>
    public short Division { get; }

    /// <summary>
    /// Quarter notes in a bar, from the first time signature that holds for more than one bar (4
    /// without one; at least 1): a pickup written as a short bar of its own does not set the meter.
    /// </summary>
    public int BarBeats { get; }

    /// <summary>
    /// The tick of a downbeat of the bars of <see cref="BarBeats"/>: where that time signature starts
    /// (after a pickup bar), 0 when the file's bars start at its first tick.
    /// </summary>
    public int FirstDownbeat { get; }

    /// <summary>Every note, by onset.</summary>
    public IReadOnlyList<ArrangedNote> Notes { get; }

    /// <summary>The name of each kept track, by track index.</summary>
    public IReadOnlyList<string> TrackNames { get; }

    /// <summary>
    /// The song's name from its first track, or "" when it has none, that track plays notes beside
    /// others, or its name is a sequencer's default ("Track 1", "Untitled", "Tempo").
    /// </summary>
    public string Title { get; }

    public int EndTick { get; }

    /// <summary>Seconds to the last event.</summary>
    public double Length { get; }

    /// <summary>The tempo events in force, by tick: (tick, microseconds per quarter note).</summary>
    public IEnumerable<(int Tick, int Micros)> Tempi => tempoTicks.Zip(tempoMicros);

    /// <summary>
    /// Reads an arrangement. Null, with the reason, for a file that is not MIDI of format 0 or 1,
    /// is broken or too large, or has no notes.
    /// </summary>
    public static Arrangement? Read(byte[] data, string name, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = MidiClip.Load(data, name, logProblems: false);
        if (!result.IsLoaded)
        {
            reason = result.Outcome switch
            {
                MidiLoadOutcome.NotMidi => "not a MIDI file of format 0 or 1",
                _ => (result.Error?.Message ?? result.Message) is var m && m.StartsWith(name + ": ", StringComparison.Ordinal) ? m[(name.Length + 2)..] : m,
            };
            return null;
        }

        var arrangement = From(result.Clip!);
        reason = arrangement.Notes.Count == 0 ? "it has no notes" : null;
        return reason is null ? arrangement : null;
    }

    /// <summary>The arrangement in a loaded clip.</summary>
    public static Arrangement From(MidiClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var tempi = new List<(int, int)>();
        var notes = new List<ArrangedNote>();
        var names = new List<string>();
        var title = "";
        var endTick = 0;
        var signatures = new List<(int Tick, int Beats)>();
        foreach (var track in clip.tracks!)
        {
            names.Add(track.Name);
            var open = new Dictionary<int, Stack<(int Tick, int Velocity)>>();
            foreach (var e in track.midiEvents)
            {
                endTick = Math.Max(endTick, e.Ticks);
                if (e.IsMetaMessage)
                {
                    var message = clip.metaMessages![e.MetaMessageIndex];
                    if (message.metaType == MetaType.Tempo && message.data is { Length: >= 3 } && message.Tempo > 0)
                    {
                        tempi.Add((e.Ticks, message.Tempo));
                    }
                    else if (message.metaType == MetaType.TrackName && track.TrackIndex == 0 && title.Length == 0)
                    {
                        title = message.TrackName.Trim();
                    }
                    else if (message.metaType == MetaType.TimeSignature && message.data is { Length: >= 2 } && message.Denominator > 0)
                    {
                        // In quarter notes: 6/8 is three, 2/2 four; a bar shorter than a beat is one.
                        signatures.Add((e.Ticks, Math.Clamp((int)Math.Round(message.Numerator * 4.0 / message.Denominator), 1, 16)));
                    }

                    continue;
                }

                var kind = e.Status & 0xF0;
                var key = (e.Channel << 8) | e.Data1;
                if (kind == 0x90 && e.Data2 > 0)
                {
                    if (!open.TryGetValue(key, out var stack))
                    {
                        open[key] = stack = new Stack<(int, int)>();
                    }

                    stack.Push((e.Ticks, e.Data2));
                }
                else if ((kind == 0x80 || kind == 0x90) && open.TryGetValue(key, out var stack) && stack.Count > 0)
                {
                    var (tick, velocity) = stack.Pop();
                    notes.Add(new ArrangedNote(track.TrackIndex, e.Channel, e.Data1, velocity, tick, Math.Max(e.Ticks, tick), 0, 0));
                }
            }

            // A note never ended lasts a quarter note.
            foreach (var (key, stack) in open)
            {
                foreach (var (tick, velocity) in stack)
                {
                    notes.Add(new ArrangedNote(track.TrackIndex, key >> 8, key & 0x7F, velocity, tick, Later(tick, clip.divisions), 0, 0));
                }
            }
        }

        // The first track's name is the title when that track only conducts (or is the only one);
        // otherwise it names an instrument.
        if ((clip.tracks!.Length > 1 && notes.Any(n => n.Track == 0)) || IsGenericName(title))
        {
            title = "";
        }

        var (barBeats, downbeat) = Meter(signatures, clip.divisions);
        return new Arrangement(clip.divisions, tempi, notes, [.. names], title, endTick, barBeats, downbeat);
    }

    // The meter of the first time signature that lasts longer than one of its bars, and where it
    // starts: a pickup is often written as a short bar (1/4, 2/4) before the song's own signature.
    private static (int BarBeats, int Downbeat) Meter(List<(int Tick, int Beats)> signatures, int division)
    {
        var ordered = signatures.OrderBy(s => s.Tick).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (tick, beats) = ordered[i];
            var next = i + 1 < ordered.Count ? ordered[i + 1].Tick : long.MaxValue;
            if (next - tick > (long)beats * division)
            {
                return (beats, tick);
            }
        }

        return (ordered.Count == 0 ? 4 : ordered[0].Beats, 0);
    }

    private static readonly string[] GenericWords =
        ["track", "trk", "tr", "seq", "sequence", "sequenced", "song", "untitled", "title", "unnamed", "new", "midi", "tempo", "conductor", "system", "setup", "master", "part", "pattern", "staff", "ch", "channel", "instrument", "noname", "no name", "name"];

    /// <summary>
    /// True for a name that says nothing of the song: empty, or a sequencer's default such as
    /// "Track 1", "Track7", "Untitled", "Seq-1", "Tempo Track" or "MIDI 01".
    /// </summary>
    public static bool IsGenericName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var words = name.ToLowerInvariant().Split([' ', '-', '_', '.', '#', ':', '(', ')', '[', ']'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.TrimEnd("0123456789".ToCharArray()))
            .Where(w => w.Length > 0)
            .ToList();
        return words.All(w => GenericWords.Contains(w));
    }

    /// <summary>Seconds at <paramref name="tick"/> under the whole file's tempo map.</summary>
    public double TimeOf(int tick)
    {
        var i = Array.BinarySearch(tempoTicks, tick);
        if (i < 0)
        {
            i = ~i - 1;
        }
        else
        {
            // Several tempo events at one tick: the last of them holds.
            while (i + 1 < tempoTicks.Length && tempoTicks[i + 1] == tick)
            {
                i++;
            }
        }

        i = Math.Max(i, 0);
        return tempoTimes[i] + ((tick - tempoTicks[i]) * (double)tempoMicros[i] / Division / 1e6);
    }

    /// <summary><paramref name="ticks"/> after <paramref name="tick"/>, or the last tick a file can have when that is further.</summary>
    public static int Later(int tick, long ticks) => (int)Math.Min(tick + ticks, int.MaxValue);

    /// <summary>The tick at <paramref name="seconds"/>, rounded down; at most the last tick a file can have.</summary>
    public int TickOf(double seconds)
    {
        var i = Array.BinarySearch(tempoTimes, seconds);
        i = i < 0 ? Math.Max(~i - 1, 0) : i;
        while (i + 1 < tempoTimes.Length && tempoTimes[i + 1] <= seconds)
        {
            i++;
        }

        return Later(tempoTicks[i], (long)Math.Min((seconds - tempoTimes[i]) * 1e6 * Division / tempoMicros[i], int.MaxValue));
    }
}
