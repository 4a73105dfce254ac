/*
 * Composes a fixed tune as a list of notes and turns that one list into both a MIDI clip and a
 * sampled audio clip. Create writes the notes in ticks and passes them to the private constructor,
 * which encodes them as an in-memory MIDI file, loads that through MidiClip, and then synthesises
 * the sound. Seconds is the tick-to-time conversion for the audio, while the tempo event carries
 * the same Bpm into the MIDI data, so the two stay aligned. A change to the tune belongs in
 * Create, where both forms pick it up.
 */
using TriFret.Game.Chart;
using TriFret.Platform.Audio;

namespace TriFret.Scenes.Visuals;

/// <summary>
/// A short song made in code for the showcase scenes: 16 bars at 120 bpm of drums, bass and an
/// arpeggio, as a MIDI arrangement and as audio rendered from that same arrangement, so the
/// MIDI-driven and the audio-driven visuals see the same music.
/// </summary>
public sealed class DemoSong
{
    public const int Bpm = 120;
    public const int Bars = 16;
    public const int Division = 480;
    public const int Rate = 48_000;
    /// <summary>
    /// Render picks the drum voice by these numbers: Kick and Snare have their own, and any other
    /// note on track 1 gets the hat's noise burst.
    /// </summary>
    public const int Kick = 36;
    public const int Snare = 38;
    public const int Hat = 42;

    /// <summary>
    /// Roots and Chords are parallel, indexed by the same chord number: A minor, F, C and G. Both
    /// need an entry for each value of chord in Create.
    /// </summary>
    private static readonly int[] Roots = [45, 41, 48, 43];
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]];

    private DemoSong(List<(int Track, int Tick, int Note, int Velocity, int Length)> notes)
    {
        Notes = notes;
        Arrangement = MidiClip.Load(MidiBytes(notes), "demo-song.mid", logProblems: true).Clip
            ?? throw new InvalidOperationException("the demo arrangement does not read");
        Audio = Render(notes);
    }

    /// <summary>Every note: track (1 drums, 2 bass, 3 arpeggio), start tick, number, velocity, length in ticks.</summary>
    public IReadOnlyList<(int Track, int Tick, int Note, int Velocity, int Length)> Notes { get; }

    public MidiClip Arrangement { get; }

    public AudioClip Audio { get; }

    /// <summary>
    /// One beat of 480 ticks gives 0.5 s at 120 bpm. This assumes a single tempo for the whole
    /// song.
    /// </summary>
    public static float Seconds(int ticks) => ticks / (float)Division * 60f / Bpm;

    public static DemoSong Create()
    {
        var notes = new List<(int, int, int, int, int)>();
        const int beat = Division;
        for (var bar = 0; bar < Bars; bar++)
        {
            var start = bar * 4 * beat;
            // Integer division holds each chord for two bars, so the four chords take eight bars
            // and are played twice in sixteen.
            var chord = bar / 2 % 4;
            for (var b = 0; b < 4; b++)
            {
                notes.Add((1, start + (b * beat), b % 2 == 0 ? Kick : Snare, 110, beat / 4));
            }

            for (var e = 0; e < 8; e++)
            {
                notes.Add((1, start + (e * beat / 2), Hat, e % 2 == 0 ? 70 : 45, beat / 8));
                // Plays the root, but an octave higher on the fourth and eighth quavers: for root
                // 45 the bar runs 45, 45, 45, 57 twice. Stopping 20 ticks short puts the note-off
                // before the next note-on.
                notes.Add((2, start + (e * beat / 2), Roots[chord] - (e % 4 == 3 ? 0 : 12) + 12, 100, beat / 2 - 20));
            }

            // The arpeggio enters after two bars, at tick 3840 or 4 s.
            if (bar >= 2)
            {
                for (var s = 0; s < 16; s++)
                {
                    var tones = Chords[chord];
                    // Cycles through the three chord tones in sixteenths, with the second half of
                    // the bar an octave up.
                    notes.Add((3, start + (s * beat / 4), tones[s % 3] + (s / 8 % 2 * 12), 80, beat / 4 - 10));
                }
            }
        }

        return new DemoSong(notes);
    }

    private static byte[] MidiBytes(List<(int Track, int Tick, int Note, int Velocity, int Length)> notes)
    {
        using var ms = new MemoryStream();
        void Bytes(params byte[] b) => ms.Write(b);
        void U32(int v) => Bytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        Bytes("MThd"u8.ToArray());
        U32(6);
        // Format 1 with four tracks: the tempo track and three note tracks. The count must follow
        // any change to the loop below.
        Bytes(0, 1, 0, 4, Division >> 8, Division & 0xFF);
        // Microseconds per beat, 500,000 at 120 bpm, written below as three bytes, high byte
        // first.
        var tempo = 60_000_000 / Bpm;
        Track(ms, [(0, [0xFF, 0x51, 0x03, (byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo])]);
        for (var t = 1; t <= 3; t++)
        {
            // Drums go to channel index 9, the General MIDI percussion channel; bass and arpeggio
            // get 0 and 1.
            var channel = t == 1 ? 9 : t - 2;
            var events = new List<(int Tick, byte[] Data)>();
            foreach (var n in notes.Where(n => n.Track == t))
            {
                events.Add((n.Tick, [(byte)(0x90 | channel), (byte)n.Note, (byte)n.Velocity]));
                events.Add((n.Tick + n.Length, [(byte)(0x80 | channel), (byte)n.Note, 0]));
            }

            // Notes are composed part by part, so they need sorting before delta times can be
            // taken. At equal ticks note-offs (0x80) come before note-ons (0x90), so a repeated
            // note is not ended by its predecessor's note-off.
            Track(ms, [.. events.OrderBy(e => e.Tick).ThenBy(e => e.Data[0] & 0xF0)]);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Writes one track chunk. Events must arrive in ascending tick order, since each is stored as
    /// the distance from the last. The body is buffered first because its length precedes it in the
    /// file.
    /// </summary>
    private static void Track(MemoryStream ms, List<(int Tick, byte[] Data)> events)
    {
        using var body = new MemoryStream();
        var last = 0;
        foreach (var (tick, data) in events)
        {
            WriteVarLen(body, tick - last);
            body.Write(data);
            last = tick;
        }

        body.Write([0x00, 0xFF, 0x2F, 0x00]);
        ms.Write("MTrk"u8);
        var len = (int)body.Length;
        ms.Write([(byte)(len >> 24), (byte)(len >> 16), (byte)(len >> 8), (byte)len]);
        body.WriteTo(ms);
    }

    /// <summary>
    /// Writes seven bits per byte, high group first, with the top bit set on all but the last byte.
    /// The buffer is filled from the end: 3840 becomes 9E 00. Five bytes cover any non-negative
    /// int.
    /// </summary>
    private static void WriteVarLen(Stream s, int value)
    {
        Span<byte> buffer = stackalloc byte[5];
        var i = 4;
        buffer[i] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            buffer[--i] = (byte)((value & 0x7F) | 0x80);
        }

        s.Write(buffer[i..]);
    }

    private static AudioClip Render(List<(int Track, int Tick, int Note, int Velocity, int Length)> notes)
    {
        // The 32 s of music plus one second for the last notes to ring out: 1,584,000 frames.
        var frames = (int)(Seconds(Bars * 4 * Division) * Rate) + Rate;
        var mix = new float[frames];
        // The fixed seed gives the same noise on each run, as long as the notes keep their order.
        var noise = new Random(7);
        foreach (var n in notes)
        {
            var at = (int)(Seconds(n.Tick) * Rate);
            var gain = n.Velocity / 127f;
            var pitch = 440.0 * Math.Pow(2, (n.Note - 69) / 12.0);
            // Drums last 0.3 s (14,400 frames) whatever their note length; pitched notes ring 50
            // ms past theirs.
            var length = n.Track == 1 ? (int)(0.3 * Rate) : (int)(Seconds(n.Length) * Rate) + (Rate / 20);
            for (var i = 0; i < length && at + i < frames; i++)
            {
                var t = i / (double)Rate;
                double v = (n.Track, n.Note) switch
                {
                    (1, Kick) => Math.Sin(2 * Math.PI * (45 * t + (40 * (1 - Math.Exp(-t * 30)) / 30 * 3))) * Math.Exp(-t * 9) * 1.1,
                    (1, Snare) => ((noise.NextDouble() * 2) - 1) * Math.Exp(-t * 22) * 0.55 + (Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30) * 0.3),
                    (1, _) => ((noise.NextDouble() * 2) - 1) * Math.Exp(-t * 90) * 0.25 * (i % 2 == 0 ? 1 : -1),
                    (2, _) => (Math.Sin(2 * Math.PI * pitch * t) + (0.5 * Math.Sin(4 * Math.PI * pitch * t)) + (0.25 * Math.Sin(6 * Math.PI * pitch * t))) * Math.Exp(-t * 4) * 0.35,
                    _ => (Math.Sin(2 * Math.PI * pitch * t) + (0.3 * Math.Sin(6 * Math.PI * pitch * t))) * Math.Exp(-t * 10) * 0.22,
                };
                // The last 200 frames ramp down to nearly zero, so cutting a voice off makes no
                // click.
                mix[at + i] += (float)(v * gain * Math.Min(1, (length - i) / 200.0));
            }
        }

        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            stereo[2 * i] = stereo[(2 * i) + 1] = Math.Clamp(mix[i] * 0.7f, -1f, 1f);
        }

        return AudioClip.Create("demo-song", stereo, 2, Rate);
    }
}
