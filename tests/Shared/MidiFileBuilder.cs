using System.Text;

namespace TriFret.Testing;

/// <summary>
/// Writes Standard MIDI Files byte by byte for tests and benchmarks: a header chunk, track
/// chunks built event by event (with or without running status), and arbitrary other chunks.
/// Nothing is validated, so broken files can be written on purpose.
/// </summary>
public sealed class MidiFileBuilder
{
    private readonly List<(string Id, Func<byte[]> Body, uint? Length)> chunks = [];

    public MidiFileBuilder(short format = 1, short division = 480)
    {
        Format = format;
        Division = division;
    }

    public short Format { get; set; }

    public short Division { get; set; }

    /// <summary>Track count written in the header; the number of track chunks when null.</summary>
    public short? DeclaredTracks { get; set; }

    /// <summary>Header chunk length field; 6 when null.</summary>
    public uint? HeaderLength { get; set; }

    /// <summary>Bytes written after the six header fields (inside or after the header chunk).</summary>
    public byte[] HeaderExtra { get; set; } = [];

    public TrackBuilder AddTrack()
    {
        var track = new TrackBuilder();
        chunks.Add(("MTrk", track.ToBytes, null));
        return track;
    }

    /// <summary>Adds a chunk; <paramref name="length"/> overrides the length field.</summary>
    public MidiFileBuilder AddChunk(string id, byte[] body, uint? length = null)
    {
        chunks.Add((id, () => body, length));
        return this;
    }

    public byte[] ToBytes()
    {
        var output = new List<byte>();
        output.AddRange(Encoding.ASCII.GetBytes("MThd"));
        WriteUInt32(output, HeaderLength ?? 6);
        WriteInt16(output, Format);
        WriteInt16(output, DeclaredTracks ?? (short)chunks.Count(c => c.Id == "MTrk"));
        WriteInt16(output, Division);
        output.AddRange(HeaderExtra);
        foreach (var (id, body, length) in chunks)
        {
            var bytes = body();
            output.AddRange(Encoding.ASCII.GetBytes(id));
            WriteUInt32(output, length ?? (uint)bytes.Length);
            output.AddRange(bytes);
        }

        return [.. output];
    }

    public static void WriteVlq(List<byte> output, int value)
    {
        var groups = new Stack<byte>();
        groups.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            groups.Push((byte)(0x80 | (value & 0x7F)));
            value >>= 7;
        }

        output.AddRange(groups);
    }

    public static byte[] Vlq(int value)
    {
        var output = new List<byte>();
        WriteVlq(output, value);
        return [.. output];
    }

    private static void WriteUInt32(List<byte> output, uint value)
    {
        output.Add((byte)(value >> 24));
        output.Add((byte)(value >> 16));
        output.Add((byte)(value >> 8));
        output.Add((byte)value);
    }

    private static void WriteInt16(List<byte> output, short value)
    {
        output.Add((byte)(value >> 8));
        output.Add((byte)value);
    }
}

/// <summary>Builds the body of one track chunk.</summary>
public sealed class TrackBuilder
{
    private readonly List<byte> bytes = [];
    private int lastStatus = -1;

    /// <summary>Omit a channel status byte equal to the previous channel event's.</summary>
    public bool RunningStatus { get; set; }

    /// <summary>Keep running status across meta and system exclusive events (off: they cancel it).</summary>
    public bool RunningStatusAcrossMeta { get; set; }

    public int Length => bytes.Count;

    /// <summary>A channel voice event.</summary>
    public TrackBuilder Channel(int delta, int status, params byte[] data)
    {
        MidiFileBuilder.WriteVlq(bytes, delta);
        if (!(RunningStatus && status == lastStatus))
        {
            bytes.Add((byte)status);
        }

        bytes.AddRange(data);
        lastStatus = status;
        return this;
    }

    public TrackBuilder NoteOn(int delta, int note, int velocity, int channel = 0) =>
        Channel(delta, 0x90 | channel, (byte)note, (byte)velocity);

    public TrackBuilder NoteOff(int delta, int note, int velocity = 0, int channel = 0) =>
        Channel(delta, 0x80 | channel, (byte)note, (byte)velocity);

    public TrackBuilder Meta(int delta, int type, params byte[] payload)
    {
        MidiFileBuilder.WriteVlq(bytes, delta);
        bytes.Add(0xFF);
        bytes.Add((byte)type);
        MidiFileBuilder.WriteVlq(bytes, payload.Length);
        bytes.AddRange(payload);
        CancelRunningStatus();
        return this;
    }

    public TrackBuilder Tempo(int delta, int microseconds) =>
        Meta(delta, 0x51, (byte)(microseconds >> 16), (byte)(microseconds >> 8), (byte)microseconds);

    public TrackBuilder Text(int delta, int type, string text) => Meta(delta, type, Encoding.UTF8.GetBytes(text));

    public TrackBuilder TrackName(int delta, string name) => Text(delta, 0x03, name);

    public TrackBuilder TimeSignature(int delta, byte numerator, byte denominatorPower, byte clocks = 24, byte thirtySeconds = 8) =>
        Meta(delta, 0x58, numerator, denominatorPower, clocks, thirtySeconds);

    public TrackBuilder EndOfTrack(int delta = 0) => Meta(delta, 0x2F);

    /// <summary>A system exclusive event: status, variable-length length, data.</summary>
    public TrackBuilder Sysex(int delta, byte[] data, int status = 0xF0)
    {
        MidiFileBuilder.WriteVlq(bytes, delta);
        bytes.Add((byte)status);
        MidiFileBuilder.WriteVlq(bytes, data.Length);
        bytes.AddRange(data);
        CancelRunningStatus();
        return this;
    }

    /// <summary>Bytes written as they are (no delta, no status handling).</summary>
    public TrackBuilder Raw(params byte[] raw)
    {
        bytes.AddRange(raw);
        return this;
    }

    public byte[] ToBytes() => [.. bytes];

    private void CancelRunningStatus()
    {
        if (!RunningStatusAcrossMeta)
        {
            lastStatus = -1;
        }
    }
}
