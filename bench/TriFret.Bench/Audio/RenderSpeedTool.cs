using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "render-speed" verb: for each MIDI file (the built-in songs when none is given) and each
/// SoundFont (the game's own, then every --soundfont FILE), the game's render (MIDI file to a 16-bit
/// clip, tail and limiter included) against FluidSynth rendering the same file with the same font at
/// the same rate and polyphony on one core, taken in turns in the same run. Times are CPU seconds
/// (this process's for the game, the child's for FluidSynth, less FluidSynth's own start and font
/// load), the fastest of --repeat runs; the ratio is FluidSynth's time over the game's (above 1 the
/// game is faster). Beside them, MeltySynth alone with its effects and without ("synth", "dry"),
/// once each, which shows what its reverb and chorus cost ("effects/FS": that cost over FluidSynth's
/// whole render). Without fluidsynth on the PATH only the game is timed.
/// </summary>
internal static class RenderSpeedTool
{
    private const string Usage = "usage: render-speed [FILE.mid...] [--soundfont FILE]... [--repeat N]";

    public static int Run(string[] args)
    {
        var files = new List<string>();
        var fonts = new List<string>();
        var repeat = 3;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--soundfont" when i + 1 < args.Length:
                    fonts.Add(args[++i]);
                    break;
                case "--repeat" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 20:
                    repeat = n;
                    i++;
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    Console.Error.WriteLine(Usage);
                    return 2;
                default:
                    files.Add(args[i]);
                    break;
            }
        }

        if (files.Count == 0)
        {
            files.AddRange(BuiltInSongs());
        }

        var scratch = Directory.CreateTempSubdirectory("trifret-speed-").FullName;
        try
        {
            var gameFont = Path.Combine(scratch, GameSoundFont.FileName);
            File.WriteAllBytes(gameFont, GameSoundFont.Build());
            var fluid = Fluid.Find(scratch);
            Console.WriteLine(fluid is null
                ? "fluidsynth not found: the game alone is timed"
                : $"{fluid.Version}, at 48 kHz, {MidiRenderer.Polyphony} voices, one core, reverb and chorus on; CPU seconds, fastest of {repeat}");
            Measure("the game's own", gameFont, files, fluid, repeat);
            foreach (var font in fonts)
            {
                Measure(font, font, files, fluid, repeat);
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        return 0;
    }

    private static void Measure(string title, string fontPath, List<string> files, Fluid? fluid, int repeat)
    {
        var c = CultureInfo.InvariantCulture;
        var font = new SoundFont(fontPath);
        var start = fluid?.StartSeconds(fontPath, repeat) ?? 0;
        Console.WriteLine();
        Console.WriteLine(fluid is null ? $"SoundFont: {title}" : string.Create(c, $"SoundFont: {title} (FluidSynth's start and font load, {start:0.00} s, taken off its times)"));
        Console.WriteLine($"{"file",-28} {"audio s",8} {"voices",7} {"game s",8} {"× real",7} {"synth s",8} {"dry s",7} {"FluidSynth s",13} {"its audio s",12} {"ratio",6} {"effects/FS",10}");
        var worst = double.MaxValue;
        foreach (var file in files)
        {
            var bytes = MidiRenderer.ReadBytes(file);
            try
            {
                MidiRenderer.Render(MidiRenderer.ReadMidi(bytes, file), font, file, new RenderSpan(0, 20));
            }
            catch (MidiRenderException ex)
            {
                Console.WriteLine($"{Name(file),-28} {ex.Message}");
                continue;
            }

            double game = double.MaxValue, theirs = double.MaxValue, seconds = 0, theirAudio = 0;
            for (var r = 0; r < repeat; r++)
            {
                var before = Process.GetCurrentProcess().TotalProcessorTime;
                var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(bytes, file), font, file);
                game = Math.Min(game, (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds);
                seconds = clip.Length;
                if (fluid is not null)
                {
                    var (cpu, audio) = fluid.Render(fontPath, file);
                    theirs = Math.Min(theirs, cpu - start);
                    theirAudio = audio;
                }
            }

            var (synth, voices) = Alone(MidiRenderer.ReadMidi(bytes, file), font, seconds, effects: true);
            var (dry, _) = Alone(MidiRenderer.ReadMidi(bytes, file), font, seconds, effects: false);
            var ratio = theirs / game;
            worst = Math.Min(worst, ratio);
            Console.WriteLine(string.Create(c, $"{Name(file),-28} {seconds,8:0.0} {voices,7:0.0} {game,8:0.000} {seconds / game,7:0} {synth,8:0.000} {dry,7:0.000} ") +
                (fluid is null ? "" : string.Create(c, $"{theirs,13:0.000} {theirAudio,12:0.0} {ratio,6:0.00} {(synth - dry) / theirs,10:0.00}")));
        }

        if (fluid is not null && files.Count > 1)
        {
            Console.WriteLine(string.Create(c, $"slowest ratio {worst:0.00}"));
        }
    }

    // MeltySynth alone as the game runs it (its sequencer, synthesizer and block size, no limiter),
    // with its reverb and chorus or without: CPU seconds, and the sounding voices per block.
    private static (double Cpu, double Voices) Alone(MidiFile midi, SoundFont font, double seconds, bool effects)
    {
        var synth = new Synthesizer(font, new SynthesizerSettings(MidiRenderer.SampleRate) { BlockSize = 64, MaximumPolyphony = MidiRenderer.Polyphony, EnableReverbAndChorus = effects });
        var sequencer = new MidiFileSequencer(synth);
        sequencer.Play(midi, false);
        var (left, right) = (new float[1200], new float[1200]);
        long voices = 0, blocks = 0;
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        for (long done = 0; done < seconds * MidiRenderer.SampleRate; done += left.Length)
        {
            sequencer.Render(left, right);
            voices += synth.ActiveVoiceCount;
            blocks++;
        }

        return ((Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds, voices / (double)Math.Max(1, blocks));
    }

    private static string Name(string file) =>
        Path.GetFileName(file) == "arrangement.mid" ? Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file)))! : Path.GetFileName(file);

    private static List<string> BuiltInSongs()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var songs = Path.Combine(dir.FullName, "assets", "songs");
                if (Directory.Exists(songs))
                {
                    return Directory.GetDirectories(songs).Order(StringComparer.Ordinal)
                        .Select(d => Path.Combine(d, "arrangement.mid")).Where(File.Exists).ToList();
                }
            }
        }

        throw new DirectoryNotFoundException("assets/songs not found above " + AppContext.BaseDirectory);
    }

    /// <summary>FluidSynth run as a child through sh, whose "times" gives the child's CPU time.</summary>
    private sealed class Fluid(string version, string scratch)
    {
        public string Version { get; } = version;

        public static Fluid? Find(string scratch)
        {
            if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, "fluidsynth"))))
            {
                return null;
            }

            var (output, _) = Run("sh", ["-c", "fluidsynth --version"]);
            var version = output.Split('\n').FirstOrDefault(l => l.Contains("version", StringComparison.OrdinalIgnoreCase))?.Trim() ?? "FluidSynth";
            // A file that ends at once: what remains is FluidSynth starting and loading the font.
            File.WriteAllBytes(Path.Combine(scratch, "empty.mid"), [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96, .. "MTrk"u8, 0, 0, 0, 4, 0, 0xFF, 0x2F, 0]);
            return new Fluid(version, scratch);
        }

        public double StartSeconds(string font, int repeat) =>
            Enumerable.Range(0, repeat).Min(_ => Render(font, Path.Combine(scratch, "empty.mid")).Cpu);

        /// <summary>CPU seconds of one render of <paramref name="midi"/>, and the seconds of sound it wrote.</summary>
        public (double Cpu, double Audio) Render(string font, string midi)
        {
            var output = Path.Combine(scratch, "fluid.raw");
            var (text, code) = Run("sh", ["-c", "fluidsynth -n -i -q -F \"$1\" -T raw -r 48000 -o synth.polyphony=\"$2\" -o synth.cpu-cores=1 \"$3\" \"$4\" >/dev/null 2>&1; s=$?; times; exit $s",
                "sh", output, MidiRenderer.Polyphony.ToString(CultureInfo.InvariantCulture), font, midi]);
            if (code != 0)
            {
                throw new InvalidOperationException($"fluidsynth failed ({code}) on {midi}");
            }

            // times: the shell's user and system time, then its children's.
            var children = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var audio = File.Exists(output) ? new FileInfo(output).Length / 4.0 / 48000 : 0;
            File.Delete(output);
            return (children.Sum(Seconds), audio);
        }

        // "1m2.345s" as seconds.
        private static double Seconds(string t)
        {
            var m = t.IndexOf('m', StringComparison.Ordinal);
            return (double.Parse(t[..m], CultureInfo.InvariantCulture) * 60) + double.Parse(t[(m + 1)..].TrimEnd('s'), CultureInfo.InvariantCulture);
        }

        private static (string Output, int Code) Run(string file, string[] arguments)
        {
            using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (output, process.ExitCode);
        }
    }
}
