/*
 * Supplies the synth tests with shared input: the game's SoundFont as bytes and as a parsed
 * object, a generated multi-track MIDI arrangement, and a level meter for rendered samples. Band
 * lays notes out by absolute tick, while MIDI stores the time since the previous event on the
 * track. Note and Chord bridge the two through a running "last" tick, one per track, so the notes
 * of a track must be added in time order.
 */
using MeltySynth;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>The game's SoundFont, built once for all tests, and a small band arrangement.</summary>
internal static class SynthFixtures
{
    /// <summary>
    /// Lazy locks by default, so test classes running in parallel still share a single build.
    /// </summary>
    private static readonly Lazy<byte[]> FontBytes = new(GameSoundFont.Build);
    private static readonly Lazy<SoundFont> Font = new(() => new SoundFont(new MemoryStream(FontBytes.Value)));

    public static byte[] GameFontBytes => FontBytes.Value;

    public static SoundFont GameFont => Font.Value;

    /// <summary>
    /// Bars of a band at 120 BPM on separate tracks, tempo on the first: drums, bass, piano chords,
    /// a string pad, a saw lead and a flute; every note ends within its bar.
    /// </summary>
    public static byte[] Band(int bars = 4)
    {
        const int beat = 480;
        var midi = new MidiFileBuilder(1, beat);
        var drums = midi.AddTrack().Tempo(0, 500_000);
        // The order here is the index into parts and last below, and differs from the channel
        // number: parts[0] plays on channel 1, parts[1] on channel 0.
        var parts = new (int Program, int Channel)[] { (33, 1), (0, 0), (48, 2), (81, 3), (73, 4) }
            .Select(p => (Track: midi.AddTrack().Channel(0, 0xC0 | p.Channel, (byte)p.Program), p.Channel)).ToArray();
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var lastDrum = 0;
        var last = new int[parts.Length];
        for (var bar = 0; bar < bars; bar++)
        {
            // Four beats of 480 make 1920 ticks a bar, 2 s at this tempo; the third bar starts at
            // tick 3840.
            var t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            for (var b = 0; b < 8; b++)
            {
                var t = t0 + (b * beat / 2);
                // Eighth notes 240 ticks apart: key 36 falls on b = 0 and 4, key 38 on 2 and 6,
                // key 42 on the odd ones.
                Note(drums, ref lastDrum, t, 60, b % 4 == 0 ? 36 : b % 4 == 2 ? 38 : 42, 100, 9);
            }

            for (var b = 0; b < 4; b++)
            {
                // Ending 20 ticks early keeps the next delta positive: off at 460, on again at
                // 480.
                Note(parts[0].Track, ref last[0], t0 + (b * beat), beat - 20, chord[0] - 24, 100, 1);
                Chord(parts[1].Track, ref last[1], t0 + (b * beat), beat - 40, chord, 80, 0);
                Note(parts[3].Track, ref last[3], t0 + (b * beat), beat - 60, chord[b % 3] + 12, 90, 3);
            }

            Chord(parts[2].Track, ref last[2], t0, (4 * beat) - 10, chord.Select(k => k - 12).ToArray(), 70, 2);
            Note(parts[4].Track, ref last[4], t0, 2 * beat, chord[2] + 24, 80, 4);
        }

        drums.EndOfTrack();
        foreach (var (track, _) in parts)
        {
            track.EndOfTrack();
        }

        return midi.ToBytes();
    }

    /// <summary>Peak and RMS of interleaved 16-bit frames, as fractions of full scale.</summary>
    public static (double Peak, double Rms) Level(ReadOnlySpan<short> data)
    {
        double peak = 0, sum = 0;
        foreach (var v in data)
        {
            peak = Math.Max(peak, Math.Abs(v / 32768.0));
            sum += v / 32768.0 * (v / 32768.0);
        }

        // Max keeps the divisor at 1 for empty data, giving (0, 0) instead of NaN.
        return (peak, Math.Sqrt(sum / Math.Max(1, data.Length)));
    }

    private static void Note(TrackBuilder track, ref int last, int at, int length, int key, int velocity, int channel)
    {
        track.NoteOn(at - last, key, velocity, channel).NoteOff(length, key, 0, channel);
        last = at + length;
    }

    private static void Chord(TrackBuilder track, ref int last, int at, int length, int[] keys, int velocity, int channel)
    {
        // Only the first note-on carries the gap since the last event; the rest follow at delta 0
        // so the chord sounds together.
        var delta = at - last;
        foreach (var k in keys)
        {
            track.NoteOn(delta, k, velocity, channel);
            delta = 0;
        }

        foreach (var k in keys)
        {
            // The loop above has left delta at 0, so the first key's note-off waits the full
            // length and the others come with it: 440, 0, 0. The keys must be distinct, as a
            // repeat of the first would add the length again.
            track.NoteOff(delta == 0 && k == keys[0] ? length : 0, k, 0, channel);
        }

        last = at + length;
    }
}
