/*
 * Measures a sound and draws it, either as a command of its own or for another tool that already
 * holds a clip. Run checks the two arguments and decodes the file, then Report averages the
 * channels to mono, prints the figures and writes the picture. WritePicture enters later in that
 * path: it makes the same kind of mono mix from a clip in memory and prints nothing. Both end in
 * Picture, which fills one RGB buffer through Set and returns the encoded PNG bytes. No state is
 * kept between calls; decoding and writing failures are rethrown as ToolFileException.
 */
using System.Globalization;
using System.Numerics;
using TriFret.Platform.Audio;
using TriFret.Platform.Rendering;

namespace TriFret.Tools;

/// <summary>
/// The "levels" verb: for a rendered song, prints its peak and loudness, clipped samples and
/// silent stretches, and draws a picture: the waveform's envelope over a spectrogram (log
/// frequency, 40 Hz to 16 kHz, ticks at 125 Hz, 250 Hz, 1 kHz and 8 kHz on both edges), so a
/// song can be looked at as well as listened to.
/// </summary>
internal static class LevelsTool
{
    public const string Usage = "levels SONG.wav PICTURE.png";

    private const string About = "Prints a sound file's length, peak, loudness, clipped samples and silent seconds, and draws its waveform over a spectrogram into a PNG picture.";

    private const int Width = 1200;
    private const int WaveHeight = 200;
    private const int SpectrumHeight = 300;
    /// <summary>
    /// Samples per transform, which fixes the frequency resolution: at 44100 Hz a bin is about 21.5
    /// Hz wide and the window lasts about 46 ms.
    /// </summary>
    private const int Fft = 2048;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("levels", Usage, About, args, output, error, () =>
        {
            if (args.Length != 2 || args[0].StartsWith("--", StringComparison.Ordinal) || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException("Give a sound file and a picture to write.");
            }

            var (sound, picture) = (args[0], args[1]);
            if (CommandLine.FileProblem(sound) is { } problem)
            {
                throw new ToolFileException($"{sound}: {problem}");
            }

            CommandLine.CheckOutput(picture, sound);
            AudioClip clip;
            try
            {
                clip = AudioDecoder.Load(sound);
            }
            catch (AudioDecodeException ex)
            {
                throw new ToolFileException(ex.Message);
            }

            return Report(clip, sound, picture, output);
        });
    }

    /// <summary>
    /// Peak and clipping are taken from each channel's samples, but loudness and silence from the
    /// mono average, so channels in opposite phase can show a high peak with low loudness. The
    /// figures are printed before the picture is written, so they still appear when that write
    /// fails.
    /// </summary>
    private static int Report(AudioClip clip, string sound, string picture, TextWriter output)
    {
        var frames = clip.Samples;
        var samples = new float[frames * clip.Channels];
        clip.GetData(samples, 0);
        var mono = new float[frames];
        var peak = 0f;
        var clipped = 0;
        double sum = 0;
        for (var i = 0; i < frames; i++)
        {
            var m = 0f;
            for (var c = 0; c < clip.Channels; c++)
            {
                var s = samples[(i * clip.Channels) + c];
                peak = Math.Max(peak, Math.Abs(s));
                clipped += Math.Abs(s) >= 0.9999f ? 1 : 0;
                m += s;
            }

            mono[i] = m / clip.Channels;
            sum += mono[i] * mono[i];
        }

        // Silent stretches: whole seconds below -50 dBFS, the ending's fade excepted.
        var silent = new List<int>();
        // Only complete seconds are tested; a partial one at the end is left out.
        for (var second = 0; (second + 1) * clip.Frequency <= frames; second++)
        {
            double s = 0;
            for (var i = second * clip.Frequency; i < (second + 1) * clip.Frequency; i++)
            {
                s += mono[i] * mono[i];
            }

            // The 1e-12 keeps the logarithm finite, so digital silence reads -120 dB. In a clip of
            // exactly 10 s the second condition lets seconds 0 to 6 be listed and leaves out 7, 8
            // and 9.
            if (10 * Math.Log10((s / clip.Frequency) + 1e-12) < -50 && (second + 3) * clip.Frequency < frames)
            {
                silent.Add(second);
            }
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0}: {1:F1} s, peak {2:F1} dBFS, loudness {3:F1} dBFS RMS, {4} clipped samples, silent seconds: {5}", sound, clip.Length, 20 * Math.Log10(peak + 1e-12), 10 * Math.Log10((sum / frames) + 1e-12), clipped, silent.Count == 0 ? "none" : string.Join(" ", silent)));
        try
        {
            File.WriteAllBytes(picture, Picture(mono, clip.Frequency));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(CommandLine.WriteProblem(picture, ex));
        }

        output.WriteLine($"wrote {picture}");
        return 0;
    }

    /// <summary>Draws <paramref name="clip"/> (waveform over spectrogram) into the PNG at <paramref name="path"/>.</summary>
    internal static void WritePicture(AudioClip clip, string path)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
        {
            for (var c = 0; c < clip.Channels; c++)
            {
                mono[i] += samples[(i * clip.Channels) + c] / clip.Channels;
            }
        }

        try
        {
            File.WriteAllBytes(path, Picture(mono, clip.Frequency));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(CommandLine.WriteProblem(path, ex));
        }
    }

    private static byte[] Picture(float[] mono, int rate)
    {
        var height = WaveHeight + SpectrumHeight;
        var pixels = new byte[Width * height * 3];
        // Whole samples per column: 1,000,000 samples give 833, so the columns cover 999,600 and
        // the last 400 are not in the waveform. The minimum of 1 leaves columns beyond the end of
        // a very short clip empty.
        var perColumn = Math.Max(1, mono.Length / Width);
        for (var x = 0; x < Width; x++)
        {
            float max = 0;
            double rms = 0;
            for (var i = x * perColumn; i < Math.Min(mono.Length, (x + 1) * perColumn); i++)
            {
                max = Math.Max(max, Math.Abs(mono[i]));
                rms += mono[i] * mono[i];
            }

            rms = Math.Sqrt(rms / perColumn);
            for (var y = 0; y < WaveHeight; y++)
            {
                // Distance from the centre line, 0 in the middle and 1 at the top row, so the
                // envelope is mirrored. RMS must be tested before the maximum because it never
                // exceeds it.
                var level = Math.Abs((WaveHeight / 2.0) - y) / (WaveHeight / 2.0);
                var (r, g, b) = level <= rms ? (90, 200, 255) : level <= max ? (40, 90, 140) : (12, 12, 20);
                Set(pixels, x, y, r, g, b);
            }

            // One FFT per column, Hann window, magnitudes in dB mapped to a heat colour.
            var spectrum = new Complex[Fft];
            // Centres the window on the column's samples. It can start before the clip or run past
            // its end, where zeros are used: with 833 samples per column the first window starts
            // at -608.
            var start = (x * perColumn) + (perColumn / 2) - (Fft / 2);
            for (var i = 0; i < Fft; i++)
            {
                var j = start + i;
                var w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1)));
                spectrum[i] = j >= 0 && j < mono.Length ? mono[j] * w : 0;
            }

            ComplexFft.Transform(spectrum);
            for (var y = 0; y < SpectrumHeight; y++)
            {
                // Rows are spaced evenly in log frequency: the top row is 16 kHz, the bottom one
                // 40 Hz, and halfway lies 800 Hz.
                var f = 40 * Math.Pow(16000.0 / 40, 1 - (y / (double)(SpectrumHeight - 1)));
                // Keeps to bins 1 to 1023, leaving out the constant offset; at low sample rates,
                // rows above half the rate repeat the last bin.
                var bin = (int)Math.Clamp(f / rate * Fft, 1, (Fft / 2) - 1);
                // With a Hann window, a full-scale sine peaks near a quarter of the length in an
                // unscaled transform, so this division puts it near 0 dB.
                var db = 20 * Math.Log10((spectrum[bin].Magnitude / (Fft / 4)) + 1e-9);
                // Maps -90 dB to 0 and -10 dB to 1; -50 dB gives 0.5, drawn as roughly red 204,
                // green 68, blue 0.
                var t = Math.Clamp((db + 90) / 80, 0, 1);
                Set(pixels, x, WaveHeight + y, (int)(255 * Math.Min(1, t * 1.6)), (int)(255 * Math.Clamp((t - 0.35) * 1.8, 0, 1)), (int)(255 * Math.Clamp((0.5 - t) * 1.6, 0, 1) * t * 2));
            }
        }

        // Ticks at both edges where the bands the composer's check reports begin and end (125 and
        // 250 Hz, 8 kHz; 16 kHz is the top) and at 1 kHz, so a band can be found by eye.
        foreach (var hz in new[] { 125.0, 250, 1000, 8000 })
        {
            // Inverse of the row-to-frequency formula above, so the two must change together; 1
            // kHz lands on spectrogram row 138.
            var y = WaveHeight + (int)Math.Round((1 - (Math.Log(hz / 40) / Math.Log(16000.0 / 40))) * (SpectrumHeight - 1));
            for (var x = 0; x < 12; x++)
            {
                Set(pixels, x, y, 230, 230, 230);
                Set(pixels, Width - 1 - x, y, 230, 230, 230);
            }
        }

        return PngWriter.Encode(Width, height, pixels, alpha: false);
    }

    /// <summary>
    /// Pixels are stored row by row, three bytes each. Callers keep colours within 0 to 255 and x
    /// below Width, since a larger x would land in the next row.
    /// </summary>
    private static void Set(byte[] pixels, int x, int y, int r, int g, int b)
    {
        var o = ((y * Width) + x) * 3;
        pixels[o] = (byte)r;
        pixels[o + 1] = (byte)g;
        pixels[o + 2] = (byte)b;
    }
}
