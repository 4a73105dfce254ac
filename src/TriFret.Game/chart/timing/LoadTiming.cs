using System.Runtime.Intrinsics;

namespace TriFret.Game.Chart;

/// <summary>
/// The tempo map while a clip loads from memory, so that each event gets its time as it is read.
/// The map belongs to the first valid track; until that track is known, the track being read
/// builds it from its own tempo events (an invalid track has none, so a dropped track leaves the
/// map as it was). Entries only ever come at the tick of the event being read, and an event is
/// timed from the entries strictly below its tick, so the entries a later event of the same
/// track may add never change an earlier event's time.
/// </summary>
internal sealed class LoadTiming
{
    // The map in pieces of 512 entries (12 KB): a long chart's map in one array (24 bytes an
    // entry) would reach the large-object heap past about 3,500 tempo changes.
    private const int EntryShift = 9;
    private const int EntryMask = (1 << EntryShift) - 1;
    private TempoTimeMap[][] entries;

    // The entry that timed the track's last event.
    private int entry;

    // Working room for one chunk, kept per thread: made afresh for every load it was a large
    // part of what loading a short chart allocated. No load on a thread starts before the
    // last one ended (nothing a load calls loads), so one set per thread is enough.
    [ThreadStatic]
    private static Room? threadRoom;

    private readonly int[] chunkTicks;
    private readonly float[] chunkTimes;

    public LoadTiming(int division, int defaultTempo)
    {
        Division = division;
        entries = [new TempoTimeMap[8]];
        entries[0][0] = new TempoTimeMap(0, 0, defaultTempo * 2.0 / 120.0, 0);
        Count = 1;
        var room = threadRoom ??= new Room();

        // A load that failed may have left note-ons waiting.
        room.WaitingNoteOns.AsSpan().Fill(-1);
        (WaitingNoteOns, HoldEnds, chunkTicks, chunkTimes) = (room.WaitingNoteOns, room.HoldEnds, room.Ticks, room.Times);
    }

    public int Division { get; }

    /// <summary>
    /// Per note number, the last sounding note-on of the track being read still waiting for its
    /// end, or −1; every entry is −1 again when a track has been read.
    /// </summary>
    public int[] WaitingNoteOns { get; }

    /// <summary>
    /// The chunk's note ends that ended waiting note-ons, as pairs: the end's place in the chunk,
    /// then the first note-on it ended (an event index in the track).
    /// </summary>
    public int[] HoldEnds { get; }

    /// <summary>Entries so far, in tick order; entry 0 is the default tempo from tick 0.</summary>
    public int Count { get; private set; }

    /// <summary>True once the first valid track is read: its map then times every later track.</summary>
    public bool IsFixed { get; set; }

    /// <summary>
    /// The first tempo event of the map's track too short to hold a tempo; raised once every
    /// chunk is read, where building the map after reading would have raised it.
    /// </summary>
    public MidiDataException? Problem { get; private set; }

    /// <summary>A track's events are timed from the start of the map again.</summary>
    public void StartTrack() => entry = 0;

    /// <summary>
    /// Gives <paramref name="events"/> (the next events of the track) their times, as <see cref="Track.RemapTicksToTime"/> computes
    /// them: from the last entry strictly below the event's tick, or 0 when there is none.
    /// Every entry that can time them is in the map already: entries only come at the tick
    /// being read, and no event is timed from an entry at its own tick.
    /// </summary>
    public void TimeChunk(Span<MidiEvent> events)
    {
        // Side by side, for the vector steps.
        var ticks = chunkTicks.AsSpan(0, events.Length);
        var times = chunkTimes.AsSpan(0, events.Length);
        for (var k = 0; k < events.Length; k++)
        {
            ticks[k] = events[k].Ticks;
        }

        var i = 0;

        // Ticks never decrease: only the track's first events can lie at tick 0.
        while (i < ticks.Length && ticks[i] <= 0)
        {
            times[i++] = 0f;
        }

        while (i < ticks.Length)
        {
            while (entry + 1 < Count && Entry(entry + 1).Ticks < ticks[i])
            {
                entry++;
            }

            // The events up to the next entry's tick (included) are timed from this entry.
            var limit = entry + 1 < Count ? Entry(entry + 1).Ticks : int.MaxValue;
            i = TimeRun(Entry(entry), ticks, times, i, limit);
        }

        for (var k = 0; k < events.Length; k++)
        {
            events[k].Time = times[k];
        }
    }

    // Times ticks[i..] up to the first tick above limit from one entry; returns where it stopped.
    // The vector steps are the scalar ones lane by lane (every step rounds alike), so the
    // times are the same to the bit.
    private int TimeRun(in TempoTimeMap e, ReadOnlySpan<int> ticks, Span<float> times, int i, int limit)
    {
        double division = Division;
        if (Vector512.IsHardwareAccelerated)
        {
            var tempo = Vector512.Create(e.Tempo);
            var divisor = Vector512.Create(division);
            var start = Vector512.Create(e.Time);
            var from = Vector512.Create(e.Ticks);
            while (i + 16 <= ticks.Length && ticks[i + 15] <= limit)
            {
                var delta = Vector512.Create(ticks.Slice(i, 16)) - from;
                var low = start + (Vector512.ConvertToDouble(Vector512.WidenLower(delta)) / tempo / divisor);
                var high = start + (Vector512.ConvertToDouble(Vector512.WidenUpper(delta)) / tempo / divisor);
                Vector512.Narrow(low, high).CopyTo(times.Slice(i, 16));
                i += 16;
            }
        }

        if (Vector256.IsHardwareAccelerated)
        {
            var tempo = Vector256.Create(e.Tempo);
            var divisor = Vector256.Create(division);
            var start = Vector256.Create(e.Time);
            var from = Vector256.Create(e.Ticks);
            while (i + 8 <= ticks.Length && ticks[i + 7] <= limit)
            {
                var delta = Vector256.Create(ticks.Slice(i, 8)) - from;
                var low = start + (Vector256.ConvertToDouble(Vector256.WidenLower(delta)) / tempo / divisor);
                var high = start + (Vector256.ConvertToDouble(Vector256.WidenUpper(delta)) / tempo / divisor);
                Vector256.Narrow(low, high).CopyTo(times.Slice(i, 8));
                i += 8;
            }
        }

        while (i < ticks.Length && ticks[i] <= limit)
        {
            times[i] = (float)(e.Time + ((double)unchecked(ticks[i] - e.Ticks) / e.Tempo / division));
            i++;
        }

        return i;
    }

    /// <summary>A tempo event of the track building the map, at <paramref name="ticks"/>.</summary>
    public void AddTempo(MetaMessage message, int ticks)
    {
        if (Problem is not null)
        {
            return;
        }

        if (message.PayloadLength < 3)
        {
            Problem = new MidiDataException(
                MidiDataError.PayloadTooShort,
                null,
                message.Offset,
                $"a tempo event of the first track holds {message.PayloadLength} byte(s), fewer than 3");
            return;
        }

        var microseconds = message.Tempo;
        if (microseconds == 0)
        {
            return;
        }

        // The same steps, in the same order, as building the map after reading.
        var previous = Entry(Count - 1);
        var tempo = 1_000_000.0 / microseconds;
        var deltaTicks = unchecked(ticks - previous.Ticks);
        var time = previous.Time + (deltaTicks / previous.Tempo / Division);
        var piece = Count >> EntryShift;
        if (piece == entries.Length)
        {
            Array.Resize(ref entries, piece * 2);
        }

        ref var slots = ref entries[piece];
        if (slots is null)
        {
            slots = new TempoTimeMap[1 << EntryShift];
        }
        else if ((Count & EntryMask) == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }

        slots[Count & EntryMask] = new TempoTimeMap(ticks, deltaTicks, tempo, time);
        Count++;
    }

    private ref TempoTimeMap Entry(int index) => ref entries[index >> EntryShift][index & EntryMask];

    private sealed class Room
    {
        public readonly int[] WaitingNoteOns = new int[256];
        public readonly int[] HoldEnds = new int[2 * MidiEventList.ChunkLength];
        public readonly int[] Ticks = new int[MidiEventList.ChunkLength];
        public readonly float[] Times = new float[MidiEventList.ChunkLength];
    }
}
