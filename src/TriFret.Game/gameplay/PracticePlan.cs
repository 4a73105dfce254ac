using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;

namespace TriFret.Game.Gameplay;

/// <summary>A stretch of a song to practise: its name and where it starts and ends at full speed, in seconds.</summary>
public readonly record struct PracticeSection(string name, double start, double end)
{
    public double length => end - start;
}

/// <summary>How a practice play goes: the speed (a share of full speed), the section's index and whether it loops.</summary>
public sealed record PracticeOptions(double speed, int section, bool loop)
{
    /// <summary>The speeds offered.</summary>
    public static IReadOnlyList<double> speeds { get; } = [0.5, 0.75, 0.9, 1.0];

    /// <summary>Seconds per section for songs without a composer sheet.</summary>
    public const double plain_section_seconds = 15;

    /// <summary>"75 %" and the like.</summary>
    public string speed_text => string.Format(CultureInfo.InvariantCulture, "{0:0} %", speed * 100);

    /// <summary>Reads a speed given as a percentage ("75") or a share ("0.75"); null unless it is one of <see cref="speeds"/>.</summary>
    public static double? parse_speed(string text)
    {
        if (!double.TryParse(text.TrimEnd('%', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        var share = value > 1.0 ? value / 100 : value;
        return speeds.Where(s => Math.Abs(s - share) < 1e-9).Cast<double?>().FirstOrDefault();
    }
}

/// <summary>Where the practice sections of a song lie, and the chart of one section at a practice speed.</summary>
public static class PracticePlan
{
    /// <summary>
    /// The sections of a song lasting <paramref name="length"/> seconds: the form of its composer sheet
    /// when <paramref name="songId"/> is a built-in song, otherwise one every 15 s.
    /// </summary>
    public static IReadOnlyList<PracticeSection> sections(string songId, double length)
    {
        var sheet = BuiltInSongs.All.FirstOrDefault(s => s.Id == songId);
        var list = new List<PracticeSection>();
        if (sheet is not null)
        {
            var form = Composer.Sections(sheet);
            for (var i = 0; i < form.Count; i++)
            {
                var end = i + 1 < form.Count ? form[i + 1].Start : length;
                if (end > form[i].Start)
                {
                    list.Add(new PracticeSection(string.Format(CultureInfo.InvariantCulture, "{0} {1}", i + 1, form[i].Name), form[i].Start, end));
                }
            }

            return list;
        }

        for (var start = 0.0; start < length; start += PracticeOptions.plain_section_seconds)
        {
            var end = Math.Min(length, start + PracticeOptions.plain_section_seconds);
            list.Add(new PracticeSection(string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", Math.Floor(start / 60), start % 60), start, end));
        }

        return list;
    }

    /// <summary>The notes of <paramref name="chart"/> that reach the game inside <paramref name="section"/>, as <see cref="ChartCheck"/> lists them.</summary>
    public static IReadOnlyList<Songs.SpawnedNote> notes_in(MidiClip chart, PracticeSection section) =>
        ChartCheck.Check(chart).Notes.Where(n => n.FromNoteOn && n.Time >= section.start && n.Time < section.end).ToList();

    /// <summary>
    /// The chart of <paramref name="section"/> slowed to <paramref name="speed"/>: the section's playable
    /// notes from its start, each at (time − start) / speed, with the full-speed hold time kept (so a note's
    /// kind and its hold bar stay), on examined positions of a fresh one-track chart. The chart's own tempo
    /// map is slowed, never the playback: the clip lasts the section's length / speed.
    /// </summary>
    public static MidiClip chart(MidiClip chart, PracticeSection section, double speed)
    {
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(speed);
        // 960 ticks a quarter at 120 bpm: 1920 ticks a second, about 0.5 ms each.
        const short division = 960;
        const double ticksPerSecond = division * 2;
        int Tick(double seconds) => (int)Math.Round(seconds * ticksPerSecond);
        // (tick, rank, order, examined?, note, on?): note ends before note starts at one tick, as the charter writes them.
        var events = new List<(int Tick, int Rank, int Serial, bool On, int Number)>();
        foreach (var note in notes_in(chart, section))
        {
            var at = Tick((note.Time - section.start) / speed);
            events.Add((at, 1, events.Count, true, note.Number));
            events.Add((at + Math.Max(1, Tick(note.Hold)), 0, events.Count, false, note.Number));
        }

        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Serial.CompareTo(b.Serial));
        var track = new MidiTrackWriter();
        track.Text(0, 0x03, "practice");
        foreach (var e in events)
        {
            // Position p (from 0) is examined when odd: the play notification takes the first turn.
            // Note starts go on examined positions, note ends off them, by empty text events.
            if ((track.Count % 2 == 1) != e.On)
            {
                track.Text(e.Tick, 0x01, "");
            }

            if (e.On)
            {
                track.NoteOn(e.Tick, 0, e.Number, 100);
            }
            else
            {
                track.NoteOff(e.Tick, 0, e.Number);
            }
        }

        var end = Math.Max(track.LastTick, Tick(section.length / speed));
        var bytes = MidiFileWriter.Write(division, [track], end);
        var clip = new MidiClip();
        clip.Read(bytes, "practice");
        return clip;
    }
}
