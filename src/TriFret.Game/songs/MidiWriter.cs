namespace TriFret.Game.Songs;

/// <summary>
/// One track of a Standard MIDI File being written. Events keep the order they are added in;
/// <see cref="Sort"/> orders them by tick for writers that add them out of order.
/// </summary>
internal sealed class MidiTrackWriter
{
    /// <summary>Largest delta time of four variable-length bytes.</summary>
    public const int MaxDelta = 0x0FFF_FFFF;

    private readonly List<(int Tick, int Rank, int Serial, byte[] Bytes)> events = [];

    public int Count => events.Count;

    public int LastTick => events.Count == 0 ? 0 : events[^1].Tick;

    public void Meta(int tick, int type, ReadOnlySpan<byte> payload)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(payload.Length, MaxDelta);
        var bytes = new List<byte> { 0xFF, (byte)type };
        bytes.AddRange(Quantity(payload.Length));
        bytes.AddRange(payload.ToArray());
        Add(tick, 0, [.. bytes]);
    }

    public void Text(int tick, int type, string text) => Meta(tick, type, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A tempo event: <paramref name="microsPerQuarter"/> microseconds per quarter note.</summary>
    public void Tempo(int tick, int microsPerQuarter) =>
        Meta(tick, 0x51, [(byte)(microsPerQuarter >> 16), (byte)(microsPerQuarter >> 8), (byte)microsPerQuarter]);

    public void TimeSignature(int tick, int numerator, int denominatorPower) =>
        Meta(tick, 0x58, [(byte)numerator, (byte)denominatorPower, 24, 8]);

    public void NoteOn(int tick, int channel, int note, int velocity) =>
        Add(tick, 3, [(byte)(0x90 | channel), (byte)note, (byte)Math.Clamp(velocity, 1, 127)]);

    public void NoteOff(int tick, int channel, int note) => Add(tick, 1, [(byte)(0x80 | channel), (byte)note, 64]);

    public void Program(int tick, int channel, int program) => Add(tick, 2, [(byte)(0xC0 | channel), (byte)program]);

    public void Control(int tick, int channel, int controller, int value) =>
        Add(tick, 2, [(byte)(0xB0 | channel), (byte)controller, (byte)value]);

    /// <summary>
    /// Orders the events by tick; at one tick metas first, then note ends, controls, note starts,
    /// so a repeated note ends before it sounds again. Stable otherwise.
    /// </summary>
    public void Sort() => events.Sort((a, b) =>
        a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Serial.CompareTo(b.Serial));

    /// <summary>The chunk body: every event with its delta, then end of track at <paramref name="endTick"/> (or the last event).</summary>
    internal byte[] Encode(int endTick)
    {
        var body = new List<byte>(events.Count * 4 + 8);
        var previous = 0;
        foreach (var e in events)
        {
            if (e.Tick < previous)
            {
                throw new InvalidOperationException($"Event at tick {e.Tick} after tick {previous}: sort the track first.");
            }

            Delta(body, e.Tick - previous);
            body.AddRange(e.Bytes);
            previous = e.Tick;
        }

        Delta(body, Math.Max(endTick, previous) - previous);
        body.AddRange([0xFF, 0x2F, 0x00]);
        return [.. body];
    }

    /// <summary>
    /// A delta time as readers take it: at most four bytes (28 bits). A longer gap is written as
    /// pieces joined by empty escape events (F7 00), which carry no data and are not stored by a
    /// reader, so the events a chart's positions count stay the same.
    /// </summary>
    private static void Delta(List<byte> body, int ticks)
    {
        while (ticks > MaxDelta)
        {
            body.AddRange(Quantity(MaxDelta));
            body.AddRange([0xF7, 0x00]);
            ticks -= MaxDelta;
        }

        body.AddRange(Quantity(ticks));
    }

    private void Add(int tick, int rank, byte[] bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tick);
        events.Add((tick, rank, events.Count, bytes));
    }

    private static byte[] Quantity(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        var n = 0;
        buffer[n++] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            buffer[n++] = (byte)(0x80 | (value & 0x7F));
        }

        var result = new byte[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = buffer[n - 1 - i];
        }

        return result;
    }
}

/// <summary>Writes a Standard MIDI File of format 0 or 1 from its tracks.</summary>
internal static class MidiFileWriter
{
    public static byte[] Write(short division, IReadOnlyList<MidiTrackWriter> tracks, int endTick = 0)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        using var file = new MemoryStream();
        void Word(int v, int bytes)
        {
            for (var i = bytes - 1; i >= 0; i--)
            {
                file.WriteByte((byte)(v >> (8 * i)));
            }
        }

        file.Write("MThd"u8);
        Word(6, 4);
        Word(tracks.Count == 1 ? 0 : 1, 2);
        Word(tracks.Count, 2);
        Word(division, 2);
        foreach (var track in tracks)
        {
            var body = track.Encode(endTick);
            file.Write("MTrk"u8);
            Word(body.Length, 4);
            file.Write(body);
        }

        return file.ToArray();
    }
}
