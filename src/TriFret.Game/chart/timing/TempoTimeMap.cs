namespace TriFret.Game.Chart;

/// <summary>
/// One segment of a tempo map: the tempo in force from <see cref="Ticks"/> onwards and the time
/// at which that tick falls. A map is an array of these in non-decreasing tick order.
/// </summary>
public readonly struct TempoTimeMap : IEquatable<TempoTimeMap>
{
    /// <summary>Quarter notes per second (2.0 is 120 beats per minute).</summary>
    public readonly double Tempo;

    /// <summary>Seconds from the start of the clip at which the segment begins.</summary>
    public readonly double Time;

    /// <summary>Absolute tick at which the segment begins.</summary>
    public readonly int Ticks;

    /// <summary>Ticks from the start of the previous segment (0 for the first).</summary>
    public readonly int DeltaTicks;

    /// <summary>120 beats per minute from tick 0.</summary>
    public static readonly TempoTimeMap Empty = new(0, 0, 2.0, 0);

    public TempoTimeMap(int ticks, int deltaTicks, double tempo, double time)
    {
        Ticks = ticks;
        DeltaTicks = deltaTicks;
        Tempo = tempo;
        Time = time;
    }

    /// <summary>Seconds at <paramref name="ticks"/> within this segment, for a division in ticks per quarter note.</summary>
    public float TicksToTime(int ticks, int division) =>
        (float)(Time + ((double)unchecked(ticks - Ticks) / Tempo / division));

    public bool Equals(TempoTimeMap other) =>
        Tempo.Equals(other.Tempo) && Time.Equals(other.Time) && Ticks == other.Ticks && DeltaTicks == other.DeltaTicks;

    public override bool Equals(object? obj) => obj is TempoTimeMap other && Equals(other);

    public override int GetHashCode() =>
        Tempo.GetHashCode() ^ Ticks.GetHashCode() ^ DeltaTicks.GetHashCode() ^ Time.GetHashCode();

    public static bool operator ==(TempoTimeMap left, TempoTimeMap right) => left.Equals(right);

    public static bool operator !=(TempoTimeMap left, TempoTimeMap right) => !left.Equals(right);

    public override string ToString() => $"(Tempo {Tempo}, Time {Time}, Ticks {Ticks}, DeltaTicks {DeltaTicks})";
}
