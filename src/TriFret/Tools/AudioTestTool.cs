using System.Diagnostics;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Tools;

/// <summary>
/// `audio-test`: plays a 440 Hz tone through the sound device (or the null output when none opens)
/// for a number of seconds (10 unless --seconds says otherwise) and prints the output rate, buffer
/// size, measured latency, and how the heard position moves against the wall clock, fitted as a
/// straight line: a constant offset (the latency estimate is off by that much) and a clock-rate
/// difference (the device's clock runs that many parts per million faster than the wall clock).
/// </summary>
internal static class AudioTestTool
{
    public const string Usage = "audio-test [--seconds N]";

    private const string About = "Plays a 440 Hz tone through the sound device and reports the output rate, buffer, latency, and how the heard position keeps to the wall clock.";

    // The start, while the device fills its queue and the estimate settles, is left out of the fit.
    private const double SettleSeconds = 0.5;

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        CommandLine.RunTool("audio-test", Usage, About, args, output, error, () => Run(Parse(args), output));

    private static double Parse(string[] args)
    {
        var seconds = 10.0;
        for (var i = 0; i < args.Length; i++)
        {
            seconds = args[i] == "--seconds"
                ? CommandLine.Seconds("--seconds", CommandLine.Value(args, ref i), 1, 600)
                : throw new CommandLineException($"Unknown argument '{args[i]}'.");
        }

        return seconds;
    }

    private static int Run(double toneSeconds, TextWriter output)
    {
        using var audio = AudioSystem.CreateDefault();
        var rate = audio.OutputSampleRate;
        var frames = (int)(rate * (toneSeconds + 0.5));
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[(2 * i) + 1] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        var voice = audio.CreateVoice();
        voice.Clip = AudioClip.Create("test tone", samples, 2, rate);
        var clock = Stopwatch.StartNew();
        voice.Play();
        var started = clock.Elapsed.TotalSeconds;
        var fit = new LineFit();
        var worst = 0.0;
        var backwards = 0;
        var last = 0.0;
        using var tick = new ManualResetEventSlim();
        while (clock.Elapsed.TotalSeconds - started < toneSeconds)
        {
            tick.Wait(5);
            audio.Update();
            var heard = voice.TimeSamples / (double)rate;
            var since = clock.Elapsed.TotalSeconds - started;
            var played = since - audio.LatencySeconds;
            backwards += heard < last ? 1 : 0;
            last = heard;
            if (since >= SettleSeconds + audio.LatencySeconds)
            {
                fit.Add(since, heard - played);
                worst = Math.Max(worst, Math.Abs(heard - played));
            }
        }

        voice.Stop();
        audio.Update();

        var c = CultureInfo.InvariantCulture;
        var (offset, slope, spread) = fit.Solve();
        output.WriteLine(string.Create(c, $"output: {audio.OutputKind} at {rate} Hz, stereo"));
        output.WriteLine(string.Create(c, $"buffer: {audio.BufferFrames} frames ({audio.BufferFrames * 1000.0 / rate:0.0} ms)"));
        output.WriteLine(string.Create(c, $"latency: {audio.LatencySeconds * 1000:0.0} ms{(audio.LatencySource.Length > 0 ? " (" + audio.LatencySource + ")" : "")}"));
        output.WriteLine(string.Create(c, $"offset: {offset * 1000:+0.00;-0.00;0.00} ms (heard position less the wall clock after the latency, constant part)"));
        output.WriteLine(string.Create(c, $"clock rate: {slope * 1e6:+0;-0;0} ppm (heard position against the wall clock over {toneSeconds:0.#} s; {slope * toneSeconds * 1000:+0.00;-0.00;0.00} ms by the end)"));
        output.WriteLine(string.Create(c, $"fit: {fit.Count} readings, {spread * 1000:0.00} ms rms about the line, largest gap {worst * 1000:0.0} ms, {backwards} backward steps"));
        output.WriteLine(string.Create(c, $"underruns: {audio.Underruns}"));
        if (audio.OutputKind != AudioOutputKind.Device)
        {
            Log.Warning("audio-test: no sound device opened; the figures are the null output's");
        }

        return 0;
    }

    /// <summary>Least-squares straight line y = a + b·x through readings.</summary>
    private sealed class LineFit
    {
        private double sx, sy, sxx, sxy, syy;

        public int Count { get; private set; }

        public void Add(double x, double y)
        {
            Count++;
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
            syy += y * y;
        }

        /// <summary>Intercept, slope, and the root-mean-square distance of the readings from the line.</summary>
        public (double Intercept, double Slope, double Rms) Solve()
        {
            if (Count < 2)
            {
                return (Count == 1 ? sy : 0, 0, 0);
            }

            var n = Count;
            var d = (n * sxx) - (sx * sx);
            var b = d == 0 ? 0 : ((n * sxy) - (sx * sy)) / d;
            var a = (sy - (b * sx)) / n;
            var residual = syy - (2 * a * sy) - (2 * b * sxy) + (n * a * a) + (2 * a * b * sx) + (b * b * sxx);
            return (a, b, Math.Sqrt(Math.Max(0, residual) / n));
        }
    }
}
