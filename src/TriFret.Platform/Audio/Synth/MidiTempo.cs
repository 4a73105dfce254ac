using System.Buffers.Binary;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Slows a Standard MIDI File by its tempo map alone: every tempo event lasts 1/speed as long, so the
/// synthesizer plays the same notes, at their own pitch, over length/speed seconds. A file with no
/// tempo at its start gets the default (120 bpm) slowed, as its first event.
/// </summary>
public static class MidiTempo
{
    private const int DefaultMicros = 500_000;

    /// <summary>The file played at <paramref name="speed"/> of its tempo (a new array; speed 1 returns the bytes).</summary>
    /// <exception cref="MidiRenderException">The bytes are not a MIDI file whose tracks can be walked.</exception>
    public static byte[] Slow(byte[] midi, double speed)
    {
        ArgumentNullException.ThrowIfNull(midi);
        if (!(speed > 0) || double.IsInfinity(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "Speed must be above 0.");
        }

        if (speed == 1.0)
        {
            return midi;
        }

        var bytes = (byte[])midi.Clone();
        var tempoAtStart = false;
        var firstTrack = -1;
        var at = 0;
        while (at + 8 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4));
            var body = at + 8;
            if (length < 0 || body + length > bytes.Length)
            {
                throw new MidiRenderException("A MIDI chunk runs past the end of the file.");
            }

            if (bytes.AsSpan(at, 4).SequenceEqual("MTrk"u8))
            {
                firstTrack = firstTrack < 0 ? at : firstTrack;
                tempoAtStart |= ScaleTrack(bytes.AsSpan(body, length), speed);
            }

            at = body + length;
        }

        if (firstTrack < 0)
        {
            throw new MidiRenderException("The MIDI file has no track.");
        }

        return tempoAtStart ? bytes : WithStartTempo(bytes, firstTrack, Micros(DefaultMicros, speed));
    }

    private static int Micros(int micros, double speed) => (int)Math.Clamp(Math.Round(micros / speed), 1, 0xFFFFFF);

    // Scales the track's tempo events in place; true when one sits at its first tick.
    private static bool ScaleTrack(Span<byte> track, double speed)
    {
        var i = 0;
        long tick = 0;
        byte status = 0;
        var atStart = false;
        while (i < track.Length)
        {
            tick += Quantity(track, ref i);
            if (i >= track.Length)
            {
                break;
            }

            if (track[i] >= 0x80)
            {
                status = track[i++];
            }

            if (status == 0xFF)
            {
                if (i >= track.Length)
                {
                    throw new MidiRenderException("A MIDI track ends inside a meta event.");
                }

                var type = track[i++];
                var length = (int)Quantity(track, ref i);
                if (type == 0x51 && length == 3 && i + 3 <= track.Length)
                {
                    var micros = Micros((track[i] << 16) | (track[i + 1] << 8) | track[i + 2], speed);
                    track[i] = (byte)(micros >> 16);
                    track[i + 1] = (byte)(micros >> 8);
                    track[i + 2] = (byte)micros;
                    atStart |= tick == 0;
                }

                i += length;
                status = 0;
            }
            else if (status is 0xF0 or 0xF7)
            {
                i += (int)Quantity(track, ref i);
                status = 0;
            }
            else if (status >= 0x80)
            {
                i += status is >= 0xC0 and < 0xE0 ? 1 : 2;
            }
            else
            {
                throw new MidiRenderException("A MIDI track has data without a status byte.");
            }
        }

        return atStart;
    }

    private static long Quantity(ReadOnlySpan<byte> track, ref int i)
    {
        long value = 0;
        for (var n = 0; n < 4 && i < track.Length; n++)
        {
            var b = track[i++];
            value = (value << 7) | (uint)(b & 0x7F);
            if (b < 0x80)
            {
                break;
            }
        }

        return value;
    }

    private static byte[] WithStartTempo(byte[] bytes, int track, int micros)
    {
        byte[] tempo = [0x00, 0xFF, 0x51, 0x03, (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros];
        var result = new byte[bytes.Length + tempo.Length];
        bytes.AsSpan(0, track + 8).CopyTo(result);
        tempo.CopyTo(result.AsSpan(track + 8));
        bytes.AsSpan(track + 8).CopyTo(result.AsSpan(track + 8 + tempo.Length));
        var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(track + 4));
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(track + 4), length + (uint)tempo.Length);
        return result;
    }
}
