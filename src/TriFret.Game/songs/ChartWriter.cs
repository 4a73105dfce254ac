namespace TriFret.Game.Songs;

/// <summary>
/// Writes planned notes as a one-track chart. The game examines only every other call it gets
/// from the chart, starting with the play notification, so a track's 2nd, 4th, 6th … events are
/// the examined ones; every note-on is moved onto such a position, every note end of 60–65 off
/// them, by empty text events at the same tick. The track carries the arrangement's whole tempo
/// map, so chart times are the times the song is heard at.
/// </summary>
internal static class ChartWriter
{
    private enum Slot
    {
        Any,
        Examined,
        Ignored,
    }

    public static byte[] Write(Arrangement arrangement, IReadOnlyList<ChartNote> notes, string name)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        ArgumentNullException.ThrowIfNull(notes);

        // (tick, order at that tick, slot, writer): metas first, then note ends, then note starts.
        var events = new List<(int Tick, int Rank, int Serial, Slot Slot, Action<MidiTrackWriter, int> Write)>();
        void Add(int tick, int rank, Slot slot, Action<MidiTrackWriter, int> write) => events.Add((tick, rank, events.Count, slot, write));

        Add(0, 0, Slot.Any, (w, t) => w.Text(t, 0x03, name));
        Add(0, 0, Slot.Any, (w, t) => w.TimeSignature(t, 4, 2));
        foreach (var (tick, micros) in arrangement.Tempi)
        {
            Add(tick, 0, Slot.Any, (w, t) => w.Tempo(t, micros));
        }

        foreach (var note in notes)
        {
            var number = note.Number;
            Add(note.Tick, 2, Slot.Examined, (w, t) => w.NoteOn(t, 0, number, 100));
            Add(note.EndTick, 1, Slot.Ignored, (w, t) => w.NoteOff(t, 0, number));
        }

        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Serial.CompareTo(b.Serial));

        var track = new MidiTrackWriter();
        foreach (var e in events)
        {
            // Position p (from 0) is examined when odd: the play notification takes the first turn.
            var examined = track.Count % 2 == 1;
            if ((e.Slot == Slot.Examined && !examined) || (e.Slot == Slot.Ignored && examined))
            {
                track.Text(e.Tick, 0x01, "");
            }

            e.Write(track, e.Tick);
        }

        return MidiFileWriter.Write(arrangement.Division, [track], arrangement.EndTick);
    }
}
