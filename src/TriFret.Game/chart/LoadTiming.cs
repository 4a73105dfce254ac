using System.Runtime.CompilerServices;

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
    private TempoTimeMap[] entries;


    public LoadTiming(int division, int defaultTempo)
    {
        Division = division;
        entries = new TempoTimeMap[8];
        entries[0] = new TempoTimeMap(0, 0, defaultTempo * 2.0 / 120.0, 0);
        Count = 1;
    }

    public int Division { get; }

    /// <summary>
    /// Per note number, the last sounding note-on of the track being read still waiting for its
    /// end, or −1; every entry is −1 again when a track has been read.
    /// </summary>
    public int[] WaitingNoteOns { get; } = CreateWaitingNoteOns();

    /// <summary>Entries so far, in tick order; entry 0 is the default tempo from tick 0.</summary>
    public int Count { get; private set; }

    /// <summary>True once the first valid track is read: its map then times every later track.</summary>
    public bool IsFixed { get; set; }

    /// <summary>
    /// The first tempo event of the map's track too short to hold a tempo; raised once every
    /// chunk is read, where building the map after reading would have raised it.
    /// </summary>
    public MidiDataException? Problem { get; private set; }

    private static int[] CreateWaitingNoteOns()
    {
        var table = new int[256];
        table.AsSpan().Fill(-1);
        return table;
    }

    /// <summary>The tick of the entry after <paramref name="entry"/>, or <see cref="int.MaxValue"/> when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TicksAfter(int entry) => entry + 1 < Count ? entries[entry + 1].Ticks : int.MaxValue;

    /// <summary>The last entry from <paramref name="entry"/> on whose tick is strictly below <paramref name="ticks"/>.</summary>
    public int LastBelow(int entry, int ticks)
    {
        while (entry + 1 < Count && entries[entry + 1].Ticks < ticks)
        {
            entry++;
        }

        return entry;
    }

    /// <summary>Seconds at <paramref name="ticks"/> from entry <paramref name="entry"/>, as <see cref="Track.RemapTicksToTime"/> computes them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float TimeAt(int entry, int ticks)
    {
        ref readonly var e = ref entries[entry];
        return (float)(e.Time + ((double)unchecked(ticks - e.Ticks) / e.Tempo / Division));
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
        var previous = entries[Count - 1];
        var tempo = 1_000_000.0 / microseconds;
        var deltaTicks = unchecked(ticks - previous.Ticks);
        var time = previous.Time + (deltaTicks / previous.Tempo / Division);
        if (Count == entries.Length)
        {
            Array.Resize(ref entries, Count * 2);
        }

        entries[Count++] = new TempoTimeMap(ticks, deltaTicks, tempo, time);
    }
}
