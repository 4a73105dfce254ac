namespace TriFret.Game.Chart;

public sealed partial class Track
{
    /// <summary>
    /// Builds the tempo map from this track's tempo events (called on the clip's first track).
    /// The first entry is <paramref name="defaultTempo"/> (beats per minute) from tick 0; each
    /// tempo event appends an entry. A tempo of 0 microseconds is ignored: the previous tempo
    /// stays. All arithmetic is in double precision.
    /// </summary>
    /// <exception cref="MidiDataException">A tempo payload is shorter than three bytes.</exception>
    public TempoTimeMap[] CreateTempoTimeMaps(MetaMessage[] metaMessages, Header header, int defaultTempo)
    {
        ArgumentNullException.ThrowIfNull(metaMessages);

        var first = new TempoTimeMap(0, 0, defaultTempo * 2.0 / 120.0, 0);
        var map = new List<TempoTimeMap> { first };
        var previousTempo = first.Tempo;
        var previousTicks = 0;
        var time = 0.0;
        foreach (ref readonly var e in midiEvents)
        {
            if (!e.IsMetaMessage)
            {
                continue;
            }

            var message = metaMessages[e.MetaMessageIndex];
            if (message.metaType != MetaType.Tempo)
            {
                continue;
            }

            if (message.PayloadLength < 3)
            {
                throw new MidiDataException(
                    MidiDataError.PayloadTooShort,
                    null,
                    message.Offset,
                    $"a tempo event of the first track holds {message.PayloadLength} byte(s), fewer than 3");
            }

            var microseconds = message.Tempo;
            if (microseconds == 0)
            {
                continue;
            }

            var tempo = 1_000_000.0 / microseconds;
            var deltaTicks = unchecked(e.Ticks - previousTicks);
            time += deltaTicks / previousTempo / header.Division;
            map.Add(new TempoTimeMap(e.Ticks, deltaTicks, tempo, time));
            previousTicks = e.Ticks;
            previousTempo = tempo;
        }

        return [.. map];
    }

    /// <summary>
    /// Gives every event its time in seconds: from the last map entry whose tick is strictly
    /// below the event's, or 0 when there is none (events at tick 0). <paramref name="track"/>
    /// is the track's position and has no effect.
    /// </summary>
    public void RemapTicksToTime(TempoTimeMap[] tempoTimeMap, int division, int track)
    {
        ArgumentNullException.ThrowIfNull(tempoTimeMap);

        var map = tempoTimeMap.AsSpan();
        var sorted = IsSortedByTicks(map);
        var k = -1;
        foreach (ref var e in midiEvents)
        {
            k = EntryBelow(map, sorted, k, e.Ticks);
            if (k >= 0)
            {
                e.Time = TimeAt(map[k], e.Ticks, division);
            }
        }
    }

    /// <summary>
    /// Index of the last map entry whose tick is strictly below <paramref name="ticks"/> (−1 when none),
    /// starting from the previous answer <paramref name="guess"/>: ticks rarely go backwards, so it usually holds.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int EntryBelow(ReadOnlySpan<TempoTimeMap> map, bool sorted, int guess, int ticks)
    {
        if (!sorted)
        {
            return LastBelowByScan(map, ticks);
        }

        return guess < 0 || map[guess].Ticks >= ticks || (guess + 1 < map.Length && map[guess + 1].Ticks < ticks)
            ? LastBelow(map, ticks)
            : guess;
    }

    /// <summary>Seconds at <paramref name="ticks"/> from the map entry in force there.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float TimeAt(in TempoTimeMap entry, int ticks, int division) =>
        (float)(entry.Time + ((double)unchecked(ticks - entry.Ticks) / entry.Tempo / division));

    private static bool IsSortedByTicks(ReadOnlySpan<TempoTimeMap> map)
    {
        for (var i = 1; i < map.Length; i++)
        {
            if (map[i].Ticks < map[i - 1].Ticks)
            {
                return false;
            }
        }

        return true;
    }

    // Index of the last entry with Ticks < ticks in a map sorted by tick, or -1.
    private static int LastBelow(ReadOnlySpan<TempoTimeMap> map, int ticks)
    {
        int lo = 0, hi = map.Length;
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            if (map[mid].Ticks < ticks)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo - 1;
    }

    // The search as defined, for a map whose ticks wrapped past the 32-bit range.
    private static int LastBelowByScan(ReadOnlySpan<TempoTimeMap> map, int ticks)
    {
        for (var i = map.Length - 1; i >= 0; i--)
        {
            if (map[i].Ticks < ticks)
            {
                return i;
            }
        }

        return -1;
    }
}
