using System.Diagnostics;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Tools;

/// <summary>
/// `audio-test`: plays a two-second 440 Hz tone through the sound device (or the null output
/// when none opens) and prints the output rate, buffer size, measured latency, and how far the
/// heard position drifted from the wall clock.
/// </summary>
internal static class AudioTestTool
{
    private const double ToneSeconds = 2.0;

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        CommandLine.RunTool("audio-test", "audio-test", error, () => args.Length > 0 ? throw new CommandLineException($"audio-test takes no arguments, not '{args[0]}'.") : Run(output));

    private static int Run(TextWriter output)
    {
        using var audio = AudioSystem.CreateDefault();
        var rate = audio.OutputSampleRate;
        var frames = (int)(rate * (ToneSeconds + 0.5));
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
        var worst = 0.0;
        var backwards = 0;
        var last = 0.0;
        using var tick = new ManualResetEventSlim();
        while (clock.Elapsed.TotalSeconds - started < ToneSeconds)
        {
            tick.Wait(5);
            audio.Update();
            var heard = voice.TimeSamples / (double)rate;
            var played = Math.Max(0, clock.Elapsed.TotalSeconds - started - audio.LatencySeconds);
            worst = Math.Max(worst, Math.Abs(heard - played));
            backwards += heard < last ? 1 : 0;
            last = heard;
        }

        var end = voice.TimeSamples / (double)rate;
        var wall = clock.Elapsed.TotalSeconds - started - audio.LatencySeconds;
        voice.Stop();
        audio.Update();

        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"output: {audio.OutputKind} at {rate} Hz, stereo"));
        output.WriteLine(string.Create(c, $"buffer: {audio.BufferFrames} frames ({audio.BufferFrames * 1000.0 / rate:0.0} ms)"));
        output.WriteLine(string.Create(c, $"latency: {audio.LatencySeconds * 1000:0.0} ms{(audio.LatencySource.Length > 0 ? " (" + audio.LatencySource + ")" : "")}"));
        output.WriteLine(string.Create(c, $"drift: {(end - wall) * 1000:+0.0;-0.0;0.0} ms after {ToneSeconds:0} s (largest gap from the wall clock {worst * 1000:0.0} ms, {backwards} backward steps)"));
        output.WriteLine(string.Create(c, $"underruns: {audio.Underruns}"));
        if (audio.OutputKind != AudioOutputKind.Device)
        {
            Log.Warning("audio-test: no sound device opened; the figures are the null output's");
        }

        return 0;
    }
}
