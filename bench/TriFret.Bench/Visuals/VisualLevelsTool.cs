/*
 * Measures how closely the visual levels follow what is heard, with no window and no engine loop.
 * Run decodes or renders each file, takes channel 0 through Mono, and hands the samples to Measure
 * once per band option and normalisation set-up. Measure plays the part of the frame loop itself:
 * it cuts a window of samples for each frame, has the spectrum analysed into the source, then has
 * the bands extracted. SecondLoudness and Pearson also serve the background tools, so a change to
 * either moves their figures too.
 */
using System.Globalization;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Visuals;

/// <summary>
/// The "visual-levels" verb: for each audio file, the spectrum source's levels at 60 frames a second
/// (2048 bins, the backgrounds' analysis) in each normalisation mode, against the music's loudness:
/// the correlation of per-second loudness (RMS, dB) with the per-second mean level, the mean level
/// in the first second and over the rest, and the share of levels above 0.9 in the first second.
/// </summary>
internal static class VisualLevelsTool
{
    private const int Fps = 60;
    /// <summary>
    /// Both Measure and Record set this as fftSamples, so recorded peaks come from the same
    /// resolution as the levels they scale.
    /// </summary>
    private const int Bins = 2048;

    /// <summary>
    /// Returns 2 when no file is named and 0 once all are printed; arguments starting with "--" are
    /// dropped.
    /// </summary>
    public static int Run(string[] args)
    {
        var files = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: visual-levels FILE.wav|FILE.mid...");
            return 2;
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("file | bands | mode | r(loudness, level) | first s mean | rest mean | first s > 0.9");
        // Built at the first MIDI file and reused for later ones, so a run over audio files alone
        // never builds it.
        MeltySynth.SoundFont? gameFont = null;
        foreach (var file in files)
        {
            // A MIDI file is heard through the game's own SoundFont.
            var clip = file.EndsWith(".mid", StringComparison.OrdinalIgnoreCase)
                ? MidiRenderer.Render(MidiRenderer.ReadMidi(file), gameFont ??= new MeltySynth.SoundFont(new MemoryStream(GameSoundFont.Build())), file)
                : AudioDecoder.Load(file);
            var mono = Mono(clip);
            foreach (var bands in new[] { BandOption.OneThirdOctave, BandOption.OneSixthOctave })
            {
                var recorded = Record(mono, clip.Frequency);
                // A null profile makes Measure start from an empty one, so the two Adaptive rows
                // differ only in the recorded peaks.
                foreach (var (mode, profile) in new[] { (NormalizeMode.PeakBand, null), (NormalizeMode.Adaptive, null), (NormalizeMode.Adaptive, recorded) })
                {
                    var m = Measure(mono, clip.Frequency, bands, mode, profile);
                    var name = profile is null ? mode.ToString() : mode + " + recorded peaks";
                    Console.WriteLine(string.Create(c, $"{Name(file)} | {bands} | {name} | {m.R:0.00} | {m.First:0.00} | {m.Later:0.00} | {m.FirstHigh:0%}"));
                }
            }
        }

        return 0;
    }

    /// <summary>Per-second loudness and mean level of one run of the source over the whole clip.</summary>
    internal static (double R, double First, double Later, double FirstHigh) Measure(float[] mono, int rate, BandOption bands, NormalizeMode mode, PeaksProfile? profile = null)
    {
        var source = GameObject.CreateTemplate("levels").AddComponent<SpectrumSource>();
        source.peaksProfile = profile ?? new PeaksProfile { fftSamples = Bins };
        source.bandOption = bands;
        source.normalizeMode = mode;
        source.Refresh();
        // A transform over real samples gives half as many bins as samples, hence 4096 samples for
        // 2048 bins.
        var window = new float[Bins * 2];
        var analyzer = new SpectrumAnalyzer();
        // Whole seconds only: 2.5 s of samples gives 2. The clip needs at least two, because the
        // mean over the rest skips the first and Average throws on an empty sequence.
        var seconds = mono.Length / rate;
        var weighted = KWeighted(mono, rate);
        var loudness = new double[seconds];
        var level = new double[seconds];
        var firstHigh = 0.0;
        var firstCount = 0;
        for (var s = 0; s < seconds; s++)
        {
            var sum = 0.0;
            for (var i = s * rate; i < (s + 1) * rate; i++)
            {
                sum += weighted[i] * (double)weighted[i];
            }

            loudness[s] = 10 * Math.Log10((sum / rate) + 1e-12);
            var levelSum = 0.0;
            for (var f = 0; f < Fps; f++)
            {
                // Multiplying before dividing keeps frames from drifting when the rate is not a
                // multiple of 60: at 22050 Hz the first two frames end at 367 and 735, and the
                // last ends exactly on the second.
                var end = (s * rate) + ((f + 1) * rate / Fps);
                for (var i = 0; i < window.Length; i++)
                {
                    var at = end - window.Length + i;
                    // Near the start the window reaches back before the song, and that part is
                    // silence: at 44100 Hz the first frame ends at 735, so 3361 of its 4096
                    // samples are zero.
                    window[i] = at >= 0 ? mono[at] : 0f;
                }

                analyzer.Analyze(window, source.spectrumData, FFTWindow.Hamming);
                source.ExtractBands(rate);
                levelSum += source.levels!.Average();
                if (s == 0)
                {
                    // Counts band by band over all 60 frames, so the share is of band readings,
                    // not of frames.
                    firstHigh += source.levels!.Count(l => l > 0.9f);
                    firstCount += source.levels!.Length;
                }
            }

            level[s] = levelSum / Fps;
        }

        return (Pearson(loudness, level), level[0], level.Skip(1).Average(), firstHigh / Math.Max(firstCount, 1));
    }

    /// <summary>The song's peaks as the game records them: every band's loudest level over the whole song.</summary>
    private static PeaksProfile Record(float[] mono, int rate)
    {
        var profile = new PeaksProfile { fftSamples = Bins };
        var (bands, peak, loudness) = PeaksRecorder.Analyse(mono, rate, profile);
        profile.SetPeaks(bands, peak, loudness);
        return profile;
    }

    /// <summary>The signal through the loudness pre-filter of broadcast metering: a +4 dB shelf above about 1.7 kHz, then a 38 Hz high-pass.</summary>
    private static float[] KWeighted(float[] x, int rate)
    {
        var shelf = Biquad.HighShelf(1681.97, 3.99984, 0.7071752, rate);
        var highPass = Biquad.HighPass(38.1355, 0.5003270, rate);
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            // Each filter remembers earlier samples, so the signal must pass in order through a
            // fresh pair.
            y[i] = (float)highPass.Next(shelf.Next(x[i]));
        }

        return y;
    }

    /// <summary>
    /// Songs share one MIDI file name, so the folder tells them apart: "demo/arrangement.mid"
    /// prints as "demo (game font)".
    /// </summary>
    private static string Name(string file) =>
        file.EndsWith(".mid", StringComparison.OrdinalIgnoreCase) ? Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))) + " (game font)" : Path.GetFileName(file);

    private static float[] Mono(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        var mono = new float[clip.Samples];
        for (var i = 0; i < clip.Samples; i++)
        {
            // Samples are interleaved, so stepping by the channel count keeps channel 0 and mixes
            // in no other.
            mono[i] = data[i * clip.Channels];
        }

        return mono;
    }

    /// <summary>The K-weighted RMS of each whole second of channel 0 of <paramref name="clip"/>, in dB.</summary>
    internal static double[] SecondLoudness(AudioClip clip)
    {
        var mono = Mono(clip);
        var weighted = KWeighted(mono, clip.Frequency);
        var rate = clip.Frequency;
        var loudness = new double[mono.Length / rate];
        for (var s = 0; s < loudness.Length; s++)
        {
            var sum = 0.0;
            for (var i = s * rate; i < (s + 1) * rate; i++)
            {
                sum += weighted[i] * (double)weighted[i];
            }

            // The small term keeps digital silence at -120 dB instead of minus infinity, which
            // would spoil averages and correlations.
            loudness[s] = 10 * Math.Log10((sum / rate) + 1e-12);
        }

        return loudness;
    }

    /// <summary>
    /// Both arrays must have the same length, as Zip stops at the shorter while the means cover
    /// everything. {1,2,3} against {2,4,6} gives 4 / (√2 · √8) = 1; a constant series gives NaN.
    /// </summary>
    internal static double Pearson(double[] x, double[] y)
    {
        var mx = x.Average();
        var my = y.Average();
        var sxy = x.Zip(y, (a, b) => (a - mx) * (b - my)).Sum();
        var sx = Math.Sqrt(x.Sum(a => (a - mx) * (a - mx)));
        var sy = Math.Sqrt(y.Sum(b => (b - my) * (b - my)));
        return sxy / (sx * sy);
    }

    /// <summary>One second-order section (the usual cookbook forms).</summary>
    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public static Biquad HighShelf(double f0, double gainDb, double q, int rate)
        {
            // Dividing by 40 gives the square root of the amplitude gain; the formulas reach its
            // square at the top and 1 at zero frequency. For 3.99984 dB it is about 1.259, squared
            // about 1.585.
            var a = Math.Pow(10, gainDb / 40);
            var w = 2 * Math.PI * f0 / rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var sq = 2 * Math.Sqrt(a) * alpha;
            var a0 = (a + 1) - ((a - 1) * cos) + sq;
            return new Biquad(
                a * ((a + 1) + ((a - 1) * cos) + sq) / a0,
                -2 * a * ((a - 1) + ((a + 1) * cos)) / a0,
                a * ((a + 1) + ((a - 1) * cos) - sq) / a0,
                2 * ((a - 1) - ((a + 1) * cos)) / a0,
                ((a + 1) - ((a - 1) * cos) - sq) / a0);
        }

        public static Biquad HighPass(double f0, double q, int rate)
        {
            var w = 2 * Math.PI * f0 / rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            // The three input weights sum to zero, so a constant offset dies away. Dividing by a0
            // leaves the output unscaled, as Next expects.
            return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        public double Next(double x)
        {
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }
}
