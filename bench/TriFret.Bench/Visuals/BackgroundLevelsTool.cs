using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Scenes.Visuals;

namespace TriFret.Bench.Visuals;

/// <summary>
/// The "background-levels" verb: each built-in song (its arrangement heard through the game's own
/// SoundFont) behind its own background, stepped headless at 60 frames a second for the whole song.
/// Per second: the loudness (K-weighted RMS, dB) and the mean level of the background's audio
/// elements (the level each one shows). Printed: their correlation, the mean level in the first
/// second and over the rest (with the song's loudness in the first second against the rest, and
/// the first second's level against the line that fits loudness to level over the rest, so a quiet
/// opening can be told from a dim one), the share of elements above 0.9 in the first second,
/// and the flashes the flash meter counts in a 540 × 960 window, for the background's source as the
/// game sets it up (with the song's recorded peaks) and with the per-band running peaks of the old set-up.
/// </summary>
internal static class BackgroundLevelsTool
{
    public static int Run(string[] args)
    {
        var songs = args.Length > 0 ? args : Directory.GetDirectories(Path.Combine(RepoRoot(), "assets", "songs")).Order(StringComparer.Ordinal).ToArray();
        var font = new MeltySynth.SoundFont(new MemoryStream(GameSoundFont.Build()));
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("song | background | set-up | r(loudness, level) | first s mean | rest mean | first s loudness − rest (dB) | first s − fit | first s > 0.9 | flashes (most in a second)");
        foreach (var folder in songs)
        {
            var midiPath = Path.Combine(folder, "arrangement.mid");
            var json = File.ReadAllText(Path.Combine(folder, "song.json"));
            var background = Backgrounds.Names.FirstOrDefault(n => json.Contains($"\"{n}\"", StringComparison.Ordinal)) ?? Backgrounds.General;
            var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(midiPath), font, Path.GetFileName(folder));
            var arrangement = MidiClip.Load(File.ReadAllBytes(midiPath), midiPath, logProblems: false).Clip;
            var loudness = VisualLevelsTool.SecondLoudness(clip);
            foreach (var recorded in new[] { true, false })
            {
                var level = Play(clip, arrangement, background, recorded);
                var n = Math.Min(loudness.Length, level.Mean.Length);
                var r = VisualLevelsTool.Pearson(loudness[..n], level.Mean[..n]);
                var setUp = recorded ? "adaptive, recorded peaks" : "per-band running peaks";
                Console.WriteLine(string.Create(c, $"{Path.GetFileName(folder)} | {background} | {setUp} | {r:0.00} | {level.Mean[0]:0.00} | {level.Mean[1..n].Average():0.00} | {Math.Round(loudness[0] - loudness[1..n].Average(), 1):+0.0;-0.0;0.0} | {Math.Round(FirstAgainstFit(loudness[..n], level.Mean[..n]), 2):+0.00;-0.00;0.00} | {level.FirstHigh:0%} | {level.Flashes.Count} ({MostInASecond(level.Flashes)})"));
            }
        }

        return 0;
    }

    /// <summary>The first second's mean level less what the rest of the song's loudness-to-level line gives for its loudness: near 0 when it reads like the rest.</summary>
    private static double FirstAgainstFit(double[] loudness, double[] level)
    {
        var (x, y) = (loudness[1..], level[1..]);
        var (mx, my) = (x.Average(), y.Average());
        var sxx = x.Sum(v => (v - mx) * (v - mx));
        var slope = sxx > 0 ? x.Zip(y, (a, b) => (a - mx) * (b - my)).Sum() / sxx : 0;
        return level[0] - (my + (slope * (loudness[0] - mx)));
    }

    private static int MostInASecond(List<double> times) => times.Count == 0 ? 0 : times.Max(t => times.Count(u => u >= t && u < t + 1));

    private static (double[] Mean, double FirstHigh, List<double> Flashes) Play(AudioClip clip, MidiClip? arrangement, string background, bool recorded)
    {
        // Flashes as the flash meter counts them, in a portrait window (where a flash covers the most of it).
        var meter = new FlashMeter(540, 960);
        var engine = new TriFret.Platform.Engine();
        TriFret.Platform.Rendering.RenderingSystems.AddTo(engine, meter);
        var host = new HeadlessHost(engine: engine);
        var seconds = (int)clip.Length;
        host.Engine.Scenes.Register("One", _ =>
        {
            var song = new GameObject("Song") { Tag = "Theme" };
            var source = song.AddComponent<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = false;
            var copy = BackgroundsScene.BuildOne(arrangement, background);
            if (recorded)
            {
                copy.AddComponent<RecordedPeaks>().Apply(PeaksRecorder.Record(clip, BackgroundKit.Profile));
            }
            else
            {
                foreach (var s in copy.GetComponentsInChildren<SpectrumSource>(includeInactive: true))
                {
                    s.normalizeMode = NormalizeMode.PeakBand;
                }
            }
        });
        host.LoadScene("One");
        var levels = host.Engine.Objects.Select(o => o.GetComponent<Level>()).OfType<Level>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.frequencyMode == FrequencyBase.Audio).ToList();
        var mean = new double[seconds];
        var high = 0.0;
        for (var s = 0; s < seconds; s++)
        {
            var sum = 0.0;
            for (var f = 0; f < 60; f++)
            {
                host.Step();
                meter.EndFrame(host.Engine.Time.GameTime);

                foreach (var l in levels)
                {
                    var v = Math.Min(l.fallingLevel, 1f);
                    sum += v;
                    if (s == 0 && v > 0.9f)
                    {
                        high++;
                    }
                }
            }

            mean[s] = sum / (60.0 * Math.Max(levels.Count, 1));
        }

        return (mean, high / (60.0 * Math.Max(levels.Count, 1)), meter.Flashes);
    }

    internal static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "TriFret.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? Directory.GetCurrentDirectory();
    }
}
