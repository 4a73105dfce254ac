using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using TriFret.Game.Songs;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "synth-reference" verb: the same small MIDI files rendered by the game (MidiRenderer) and by
/// FluidSynth on one SoundFont (--soundfont FILE, else the game's own written to a scratch file), in
/// one run. Reverb: a piano phrase at reverb sends 0, 40, 80 and 127; the wet sound is a render less
/// the render at send 0, its energy is read against the dry sound's, and its decay time (RT60, from
/// the fall of its level after the last note) beside it. Cluster: 120 string notes held together,
/// their level over one of them, which falls short when a synthesizer runs out of voices. Without a
/// fluidsynth program on the path it says so and stops (exit 0): no measurement needs it otherwise.
/// </summary>
internal static class SynthReferenceTool
{
    /// <summary>Targets: the game's wet energy within this many dB of FluidSynth's at the same send.</summary>
    private const double ReverbDb = 3;

    /// <summary>The cluster's level over one note, within this many dB of FluidSynth's.</summary>
    private const double ClusterDb = 1;

    private const short Division = 480;

    // 120 beats a minute at 480 ticks a beat.
    private const int TicksPerSecond = 960;

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var fluid = Option(args, "--fluidsynth") ?? FindOnPath("fluidsynth");
        if (fluid is null)
        {
            Console.WriteLine("synth-reference: no fluidsynth on the path; nothing measured.");
            return 0;
        }

        var scratch = Directory.CreateTempSubdirectory("trifret-synth-reference-");
        try
        {
            var fontPath = Option(args, "--soundfont");
            if (fontPath is null)
            {
                fontPath = Path.Combine(scratch.FullName, GameSoundFont.FileName);
                File.WriteAllBytes(fontPath, GameSoundFont.Build());
            }

            var font = new SoundFont(fontPath);
            Console.WriteLine($"SoundFont: {(Option(args, "--soundfont") is null ? "the game's own" : fontPath)}; {FluidVersion(fluid)}");
            var renders = new Renders(fluid, fontPath, font, scratch.FullName);
            var missed = Reverb(renders) + Cluster(renders);
            Console.WriteLine($"{missed} targets missed");
            return missed == 0 ? 0 : 1;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static int Reverb(Renders renders)
    {
        int[] sends = [0, 40, 80, 127];
        Console.WriteLine("reverb (piano phrase, chorus off): send | wet over dry, dB: game fluidsynth difference | RT60 s: game fluidsynth | verdict");
        var missed = 0;
        foreach (var (velocity, volume) in new[] { (90, 100), (45, 60) })
        {
            Console.WriteLine($" velocity {velocity}, channel volume {volume}:");
            var game = sends.AsParallel().AsOrdered().Select(s => renders.Game(Phrase(s, velocity, volume), $"reverb-{s}")).ToArray();
            var fluid = sends.Select(s => renders.Fluid(Phrase(s, velocity, volume), $"reverb-{s}")).ToArray();
            const double LastNote = 2.5;
            for (var i = 1; i < sends.Length; i++)
            {
                var (gw, gd) = Wet(game[i], game[0]);
                var (fw, fd) = Wet(fluid[i], fluid[0]);
                var gRatio = Db(gw.Sum(x => x * x) / gd);
                var fRatio = Db(fw.Sum(x => x * x) / fd);
                var ok = Math.Abs(gRatio - fRatio) <= ReverbDb;
                missed += ok ? 0 : 1;
                Console.WriteLine(string.Create(C, $"  {sends[i],3} | {gRatio,6:0.0} {fRatio,6:0.0} {gRatio - fRatio,6:+0.0;-0.0} | {Rt60(gw, LastNote),5:0.00} {Rt60(fw, LastNote),5:0.00} | {(ok ? "ok" : "off")}"));
            }
        }

        return missed;
    }

    private static int Cluster(Renders renders)
    {
        var one = Strings([60]);
        var cluster = Strings([.. Enumerable.Range(36, 60).SelectMany(k => new[] { k, k + 1000 })]);
        var (g1, gc) = (Level(renders.Game(one, "one")), Level(renders.Game(cluster, "cluster")));
        var (f1, fc) = (Level(renders.Fluid(one, "one")), Level(renders.Fluid(cluster, "cluster")));
        var ok = Math.Abs((gc - g1) - (fc - f1)) <= ClusterDb;
        Console.WriteLine(string.Create(C, $"cluster (120 string notes, 0.5-1.5 s) over one note, dB: game {gc - g1:0.0} fluidsynth {fc - f1:0.0} difference {(gc - g1) - (fc - f1):+0.0;-0.0} | {(ok ? "ok" : "off")}"));
        return ok ? 0 : 1;
    }

    // Two chords and two single notes, a quarter of a second each, at the given reverb send, then four seconds of ring.
    private static byte[] Phrase(int send, int velocity, int volume)
    {
        var track = new MidiTrackWriter();
        track.Tempo(0, 500_000);
        track.Program(0, 0, 0);
        track.Control(0, 0, 7, volume);
        track.Control(0, 0, 93, 0);
        track.Control(0, 0, 91, send);
        int[][] notes = [[60, 64, 67], [72], [55, 62, 71], [76]];
        for (var i = 0; i < notes.Length; i++)
        {
            var on = (int)(i * 0.75 * TicksPerSecond);
            foreach (var k in notes[i])
            {
                track.NoteOn(on, 0, k, velocity);
                track.NoteOff(on + (TicksPerSecond / 4), 0, k);
            }
        }

        track.Control(7 * TicksPerSecond, 0, 91, send);
        track.Sort();
        return MidiFileWriter.Write(Division, [track], 7 * TicksPerSecond);
    }

    // String notes held two seconds, quiet enough that 120 of them stay clear of the game's limiter;
    // a key above 1000 is that key less 1000 on the second channel.
    private static byte[] Strings(int[] keys)
    {
        var track = new MidiTrackWriter();
        track.Tempo(0, 500_000);
        for (var ch = 0; ch < 2; ch++)
        {
            track.Program(0, ch, 48);
            track.Control(0, ch, 7, 40);
            track.Control(0, ch, 91, 0);
            track.Control(0, ch, 93, 0);
        }

        foreach (var key in keys)
        {
            var (ch, k) = key >= 1000 ? (1, key - 1000) : (0, key);
            track.NoteOn(0, ch, k, 80);
            track.NoteOff(2 * TicksPerSecond, ch, k);
        }

        track.Sort();
        return MidiFileWriter.Write(Division, [track], 3 * TicksPerSecond);
    }

    // The render less the dry render, and the dry render's energy.
    private static (double[] Wet, double Dry) Wet(double[] render, double[] dry)
    {
        var n = Math.Min(render.Length, dry.Length);
        var wet = new double[Math.Max(render.Length, dry.Length)];
        for (var i = 0; i < wet.Length; i++)
        {
            wet[i] = (i < render.Length ? render[i] : 0) - (i < dry.Length ? dry[i] : 0);
        }

        return (wet, dry.Take(n).Sum(x => x * x));
    }

    // Decay time to -60 dB from the wet sound's energy decay curve (the energy still to come, summed
    // backwards from the end) after the last note, fitted between 5 and 25 dB under its start.
    private static double Rt60(double[] wet, double from)
    {
        var start = 2 * (int)(from * MidiRenderer.SampleRate);
        if (start >= wet.Length)
        {
            return double.NaN;
        }

        var remaining = new double[wet.Length - start];
        double sum = 0;
        for (var i = wet.Length - 1; i >= start; i--)
        {
            sum += wet[i] * wet[i];
            remaining[i - start] = sum;
        }

        var points = new List<(double T, double Db)>();
        for (var i = 0; i < remaining.Length; i += 2 * MidiRenderer.SampleRate / 100)
        {
            var db = Db(remaining[i] / remaining[0]);
            if (db <= -5 && db >= -25)
            {
                points.Add((i / (2.0 * MidiRenderer.SampleRate), db));
            }
        }

        if (points.Count < 2)
        {
            return double.NaN;
        }

        var (mt, md) = (points.Average(l => l.T), points.Average(l => l.Db));
        var slope = points.Sum(l => (l.T - mt) * (l.Db - md)) / points.Sum(l => (l.T - mt) * (l.T - mt));
        return slope < 0 ? -60 / slope : double.PositiveInfinity;
    }

    // RMS level in dB of the held part of a render.
    private static double Level(double[] x)
    {
        var (a, b) = (MidiRenderer.SampleRate, 3 * MidiRenderer.SampleRate);
        double s = 0;
        for (var i = a; i < Math.Min(b, x.Length); i++)
        {
            s += x[i] * x[i];
        }

        return Db(s / (b - a));
    }

    private static double Db(double power) => 10 * Math.Log10(Math.Max(power, 1e-30));

    // Interleaved left and right: the reverb's two sides differ, so a mono sum would hide half of it.
    private static double[] Stereo(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        var x = new double[clip.Samples * 2];
        for (var i = 0; i < clip.Samples; i++)
        {
            x[2 * i] = data[clip.Channels * i];
            x[(2 * i) + 1] = data[(clip.Channels * i) + clip.Channels - 1];
        }

        return x;
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static string FluidVersion(string fluid)
    {
        using var p = Process.Start(new ProcessStartInfo(fluid, "--version") { RedirectStandardOutput = true, UseShellExecute = false })!;
        var first = p.StandardOutput.ReadLine() ?? "fluidsynth";
        p.WaitForExit();
        return first.Trim();
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Both renderers on one SoundFont, as interleaved stereo samples at 48 kHz.</summary>
    private sealed class Renders(string fluid, string fontPath, SoundFont font, string scratch)
    {
        public double[] Game(byte[] midi, string name) => Stereo(MidiRenderer.Render(MidiRenderer.ReadMidi(midi, name), font, name));

        public double[] Fluid(byte[] midi, string name)
        {
            var mid = Path.Combine(scratch, name + ".mid");
            var wav = Path.Combine(scratch, name + ".wav");
            File.WriteAllBytes(mid, midi);
            var start = new ProcessStartInfo(fluid) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-ni", "-q", "-r", "48000", "-o", "synth.sample-rate=48000", "-o", $"synth.polyphony={MidiRenderer.Polyphony}", "-T", "wav", "-O", "float", "-F", wav, fontPath, mid })
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(wav)
                ? Stereo(AudioDecoder.Load(wav))
                : throw new InvalidOperationException($"fluidsynth failed on {name}: {error.Trim()}");
        }
    }
}
