/*
 * Prepare reads a MIDI file's tracks into one list of timed events and looks through it for
 * channel pressure or controller 66. If it finds either, it sorts the list by time, passes it
 * through Perform, which tracks wheel, pressure and pedal state per channel, and writes the result
 * as a new file. Perform relies on that sort, because its state is only right when events arrive
 * in playing order. Each event carries its full bytes, status included, so events from different
 * tracks can be interleaved freely. Nothing is shared between calls.
 */
using System.Buffers.Binary;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Plays what the synthesizer itself ignores by rewriting the file before it is read: channel
/// pressure becomes modulation (vibrato depth, as pressure does in a General MIDI synthesizer),
/// added to the file's own modulation wheel; sostenuto (controller 66) holds the notes that were down
/// when the pedal went down, by moving their note-offs to the pedal's release. A file with neither is
/// returned as it is. The tracks are merged into one (format 0), in time order and, at one time, in
/// track order. Anything that cannot be walked is left to the reader: the bytes are returned unchanged.
/// </summary>
public static class MidiPerform
{
    private const int Modulation = 1;
    private const int Sostenuto = 66;
    private const int ResetControllers = 121;

    /// <summary>The file with pressure and sostenuto played out; the same array when it has neither or cannot be walked.</summary>
    public static byte[] Prepare(byte[] midi)
    {
        ArgumentNullException.ThrowIfNull(midi);
        // Read gives null for a file it cannot walk, and that takes the same way out as a file
        // with nothing to rewrite.
        if (Read(midi) is not { } file || !file.Events.Exists(Needs))
        {
            return midi;
        }

        // List.Sort is not stable, so Order has to settle ties; without it, a controller and a
        // note at the same tick could swap places.
        file.Events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        return Write(file.Division, Perform(file.Events), file.End);
    }

    private static bool Needs(Event e) => (e.Bytes[0] & 0xF0) == 0xD0 || ((e.Bytes[0] & 0xF0) == 0xB0 && e.Bytes[1] == Sostenuto);

    private static List<Event> Perform(List<Event> events)
    {
        var output = new List<Event>(events.Count);
        var wheel = new int[16];
        var pressure = new int[16];
        var pedal = new bool[16];
        var down = new bool[16, 128];
        var latched = new bool[16, 128];
        var released = new bool[16, 128];
        foreach (var e in events)
        {
            var status = e.Bytes[0];
            var kind = status & 0xF0;
            var ch = status & 0x0F;
            if (status >= 0xF0)
            {
                output.Add(e);
                continue;
            }

            // Inside this switch, continue moves on to the next event and drops the current one,
            // while break falls through to the Add below and passes it on unchanged.
            switch (kind)
            {
                case 0xD0:
                    pressure[ch] = e.Bytes[1];
                    // Wheel and pressure are kept apart and only their sum is capped, so the value
                    // comes back correctly: wheel 100 with pressure 40 sends 127, and when
                    // pressure falls to 10 it sends 110.
                    output.Add(Controller(e.Tick, ch, Modulation, Math.Min(127, wheel[ch] + pressure[ch])));
                    continue;
                case 0xB0 when e.Bytes[1] == Modulation:
                    wheel[ch] = e.Bytes[2];
                    output.Add(Controller(e.Tick, ch, Modulation, Math.Min(127, wheel[ch] + pressure[ch])));
                    continue;
                // Both stored values are cleared to match the reset, which is itself passed on;
                // otherwise the next pressure event would add a stale wheel value.
                case 0xB0 when e.Bytes[1] == ResetControllers:
                    (wheel[ch], pressure[ch]) = (0, 0);
                    break;
                case 0xB0 when e.Bytes[1] == Sostenuto:
                    var on = e.Bytes[2] >= 64;
                    // Only the change from up to down latches keys. A further value of 64 or more
                    // with the pedal already down leaves the held set alone, so notes struck since
                    // are not caught.
                    if (on && !pedal[ch])
                    {
                        for (var k = 0; k < 128; k++)
                        {
                            latched[ch, k] = down[ch, k];
                        }
                    }
                    else if (!on && pedal[ch])
                    {
                        for (var k = 0; k < 128; k++)
                        {
                            // Only keys already let go get a note-off here. A latched key still
                            // down just loses its latch, and its own note-off later passes through
                            // normally.
                            if (latched[ch, k] && released[ch, k])
                            {
                                output.Add(new Event(e.Tick, 0, [(byte)(0x80 | ch), (byte)k, 0]));
                            }

                            (latched[ch, k], released[ch, k]) = (false, false);
                        }
                    }

                    pedal[ch] = on;
                    break;
                case 0x90 when e.Bytes[2] > 0:
                    down[ch, e.Bytes[1]] = true;
                    // Striking a held key again cancels its pending note-off, so lifting the pedal
                    // does not cut a key that is down once more.
                    released[ch, e.Bytes[1]] = false;
                    break;
                // A 0x90 reaching this case has velocity 0, which MIDI treats as a note-off; the
                // case above must stay first.
                case 0x80 or 0x90:
                    down[ch, e.Bytes[1]] = false;
                    if (pedal[ch] && latched[ch, e.Bytes[1]])
                    {
                        // Held by the pedal: let go at its release.
                        released[ch, e.Bytes[1]] = true;
                        continue;
                    }

                    break;
            }

            output.Add(e);
        }

        return output;
    }

    private static Event Controller(long tick, int channel, int number, int value) => new(tick, 0, [(byte)(0xB0 | channel), (byte)number, (byte)value]);

    private sealed record MidiEvents(short Division, List<Event> Events, long End);

    /// <summary>
    /// Bytes starts with the status byte and leaves out the delta time. Order matters only for the
    /// sort, so events made afterwards in Perform use 0.
    /// </summary>
    private readonly record struct Event(long Tick, long Order, byte[] Bytes);

    private static MidiEvents? Read(byte[] bytes)
    {
        if (bytes.Length < 14 || !bytes.AsSpan(0, 4).SequenceEqual("MThd"u8))
        {
            return null;
        }

        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
        var division = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(12));
        // A negative division means SMPTE timing, which is not handled here. The length is checked
        // before the cast to int below; a header longer than 6 bytes is skipped whole.
        if (headerLength < 6 || headerLength > (uint)bytes.Length - 8 || division <= 0)
        {
            return null;
        }

        var events = new List<Event>();
        var at = 8 + (int)headerLength;
        var track = 0L;
        var end = 0L;
        while (at + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4));
            if (length > (uint)(bytes.Length - at - 8))
            {
                return null;
            }

            // Chunks other than MTrk are stepped over and do not use up a track number.
            if (bytes.AsSpan(at, 4).SequenceEqual("MTrk"u8) && !ReadTrack(bytes.AsSpan(at + 8, (int)length), track++, events, ref end))
            {
                return null;
            }

            at += 8 + (int)length;
        }

        return new MidiEvents(division, events, end);
    }

    private static bool ReadTrack(ReadOnlySpan<byte> data, long track, List<Event> events, ref long end)
    {
        var at = 0;
        long tick = 0;
        byte running = 0;
        var n = 0L;
        while (at < data.Length)
        {
            if (!Vlq(data, ref at, out var delta) || at >= data.Length)
            {
                return false;
            }

            tick += delta;
            // The track number fills the high 32 bits and the event's index the low ones, so at
            // one tick all of track 1 sorts before track 2, and each track keeps its own order.
            var order = (track << 32) | n++;
            var first = data[at];
            if (first == 0xFF)
            {
                if (at + 2 > data.Length)
                {
                    return false;
                }

                var type = data[at + 1];
                var start = at;
                at += 2;
                if (!Vlq(data, ref at, out var size) || size > data.Length - at)
                {
                    return false;
                }

                at += size;
                if (type == 0x2F)
                {
                    // One end of track is written, where the last track ended.
                    end = Math.Max(end, tick);
                }
                else
                {
                    events.Add(new Event(tick, order, data[start..at].ToArray()));
                }

                continue;
            }

            if (first is 0xF0 or 0xF7)
            {
                var start = at++;
                if (!Vlq(data, ref at, out var size) || size > data.Length - at)
                {
                    return false;
                }

                at += size;
                events.Add(new Event(tick, order, data[start..at].ToArray()));
                // A system exclusive event ends running status, so the next channel message must
                // bring its own status byte; meta events above leave it in force.
                running = 0;
                continue;
            }

            byte status;
            if (first >= 0x80)
            {
                if (first >= 0xF0)
                {
                    return false;
                }

                status = running = first;
                at++;
            }
            else if (running != 0)
            {
                status = running;
            }
            else
            {
                return false;
            }

            // Program change and channel pressure carry one data byte, the other channel messages
            // two.
            var count = (status & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
            if (at + count > data.Length)
            {
                return false;
            }

            var message = new byte[1 + count];
            message[0] = status;
            data.Slice(at, count).CopyTo(message.AsSpan(1));
            at += count;
            events.Add(new Event(tick, order, message));
        }

        return true;
    }

    /// <summary>
    /// Reads seven bits per byte, highest first, until a byte below 0x80: 0x81 0x48 gives (1
    /// &lt;&lt; 7) | 72 = 200. It fails when the data runs out or a fourth byte still asks for
    /// more.
    /// </summary>
    private static bool Vlq(ReadOnlySpan<byte> data, ref int at, out int value)
    {
        value = 0;
        for (var i = 0; i < 4 && at < data.Length; i++)
        {
            var b = data[at++];
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }

    private static byte[] Write(short division, List<Event> events, long end)
    {
        var body = new List<byte>(events.Count * 4);
        long tick = 0;
        foreach (var e in events)
        {
            // The cap, 134,217,727, keeps a delta within the four bytes a MIDI delta may take; a
            // longer gap is shortened to it.
            WriteVlq(body, (int)Math.Min(int.MaxValue >> 4, e.Tick - tick));
            tick = e.Tick;
            body.AddRange(e.Bytes);
        }

        // The end can lie before the last event, since it comes only from end-of-track events and
        // stays 0 without one; the delta is then 0 rather than negative.
        WriteVlq(body, (int)Math.Min(int.MaxValue >> 4, Math.Max(0, end - tick)));
        body.AddRange([0xFF, 0x2F, 0x00]);
        var output = new byte[14 + 8 + body.Count];
        "MThd"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 6);
        BinaryPrimitives.WriteInt16BigEndian(output.AsSpan(8), 0);
        BinaryPrimitives.WriteInt16BigEndian(output.AsSpan(10), 1);
        BinaryPrimitives.WriteInt16BigEndian(output.AsSpan(12), division);
        "MTrk"u8.CopyTo(output.AsSpan(14));
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(18), (uint)body.Count);
        body.CopyTo(output, 22);
        return output;
    }

    /// <summary>
    /// Groups come out lowest first, so they are buffered and written in reverse, with the top bit
    /// set on all but the last: 200 becomes 0x81 0x48. The do loop makes 0 still produce one byte.
    /// </summary>
    private static void WriteVlq(List<byte> output, int value)
    {
        Span<byte> buffer = stackalloc byte[5];
        var n = 0;
        do
        {
            buffer[n++] = (byte)(value & 0x7F);
            value >>= 7;
        }
        while (value > 0);

        for (var i = n - 1; i >= 0; i--)
        {
            output.Add((byte)(buffer[i] | (i > 0 ? 0x80 : 0)));
        }
    }
}
