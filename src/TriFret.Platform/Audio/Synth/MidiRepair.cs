using System.Buffers.Binary;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Mends the one fault of hand-made MIDI files that stops MeltySynth but not the chart reader: a
/// track without its end-of-track event. Each track chunk gets one if it lacks it (a track whose
/// length runs past the file is cut to what is there). Anything else is left as it is.
/// </summary>
internal static class MidiRepair
{
    public static byte[] EndTracks(byte[] midi)
    {
        if (midi.Length < 14 || !midi.AsSpan(0, 4).SequenceEqual("MThd"u8))
        {
            return midi;
        }

        var output = new List<byte>(midi.Length + 64);
        var at = 8 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(midi.AsSpan(4)), (uint)(midi.Length - 8));
        output.AddRange(midi.AsSpan(0, at));
        while (at + 8 <= midi.Length)
        {
            var id = midi.AsSpan(at, 4);
            var length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(midi.AsSpan(at + 4)), (uint)(midi.Length - at - 8));
            var body = midi.AsSpan(at + 8, length);
            var ended = !id.SequenceEqual("MTrk"u8) || (body.Length >= 3 && body[^3..].SequenceEqual(new byte[] { 0xFF, 0x2F, 0x00 }));
            var extra = ended ? [] : new byte[] { 0x00, 0xFF, 0x2F, 0x00 };
            output.AddRange(id);
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(size, (uint)(length + extra.Length));
            output.AddRange(size);
            output.AddRange(body);
            output.AddRange(extra);
            at += 8 + length;
        }

        return [.. output];
    }
}
