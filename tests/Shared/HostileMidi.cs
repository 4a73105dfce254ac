namespace TriFret.Testing;

/// <summary>MIDI files that are well formed but push the chart path to its limits.</summary>
public static class HostileMidi
{
    /// <summary>
    /// A melody of <paramref name="notes"/> notes 1.2 s apart at 32,767 ticks per quarter and 100 µs
    /// a quarter: the notes lie 393,204,000 ticks apart, more than four delta bytes (2^28 − 1) can say,
    /// so a chart made of them needs longer gaps than any one delta (the file itself steps through
    /// a controller event half way). Five notes are 1.57 billion ticks, inside the 32-bit range.
    /// </summary>
    public static byte[] FarApart(int notes = 5)
    {
        const short division = 32767;
        const int gap = 3000 * 4 * division;
        var file = new MidiFileBuilder(1, division);
        file.AddTrack().TrackName(0, "Far apart").Tempo(0, 100).EndOfTrack();
        var melody = file.AddTrack().TrackName(0, "Melody");
        for (var i = 0; i < notes; i++)
        {
            var pitch = 76 - (i % 3 * 2);
            melody.NoteOn(i == 0 ? 0 : gap - (gap / 2), pitch, 100).NoteOff(division, pitch);
            if (i + 1 < notes)
            {
                melody.Channel((gap / 2) - division, 0xB0, 7, 100);
            }
        }

        melody.EndOfTrack();
        return file.ToBytes();
    }

    /// <summary>
    /// Three melody notes, then silence to <paramref name="days"/> days: one tick a quarter note at
    /// the slowest tempo (16.8 s a quarter), so the file stays a few dozen bytes.
    /// </summary>
    public static byte[] LongSilence(double days)
    {
        const int slowest = 0xFF_FFFF;
        var ticks = (int)(days * 86400 / (slowest / 1e6));
        var file = new MidiFileBuilder(0, 1);
        var track = file.AddTrack().TrackName(0, "Melody").Tempo(0, slowest);
        track.NoteOn(0, 64, 100).NoteOff(1, 64).NoteOn(3, 62, 100).NoteOff(1, 62).NoteOn(3, 60, 100).NoteOff(1, 60);
        track.EndOfTrack(ticks - 10);
        return file.ToBytes();
    }

    /// <summary>A one-track chart of a lane note at the start, then silence to <paramref name="hours"/> hours (120 bpm).</summary>
    public static byte[] LongChart(double hours)
    {
        var file = new MidiFileBuilder(0, 480);
        file.AddTrack().TrackName(0, "Long").NoteOn(0, 60, 100).NoteOff(240, 60).EndOfTrack((int)(hours * 3600 * 960) - 240);
        return file.ToBytes();
    }

    /// <summary>
    /// <see cref="FarApart"/>'s melody with one more note, never ended, <paramref name="beforeEnd"/>
    /// ticks before the last tick of the 32-bit range (reached through long deltas between empty texts).
    /// </summary>
    public static byte[] AtTheLastTick(int beforeEnd = 100)
    {
        const short division = 32767;
        var file = new MidiFileBuilder(1, division);
        file.AddTrack().TrackName(0, "Last tick").Tempo(0, 100).EndOfTrack();
        var melody = file.AddTrack().TrackName(0, "Melody");
        melody.NoteOn(0, 76, 100).NoteOff(division, 76);
        var left = int.MaxValue - beforeEnd - division;
        while (left > 0)
        {
            var step = Math.Min(left, 0x0FFF_FFFF);
            melody.Text(step, 0x01, "");
            left -= step;
        }

        melody.NoteOn(0, 74, 100);
        return file.ToBytes();
    }
}
