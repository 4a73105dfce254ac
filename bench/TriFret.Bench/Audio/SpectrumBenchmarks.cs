/*
 * Times a spectrum read of one looping 1 kHz tone, at the voice and at the listener; only the
 * setup advances the mixer, so the benchmarks analyse the same stretch of sound and overwrite the
 * same bins.
 */
using BenchmarkDotNet.Attributes;
using TriFret.Platform.Audio;

namespace TriFret.Bench.Audio;

/// <summary>A 2048-bin spectrum of a playing source (4096 frames read back, windowed, FFT).</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    private readonly float[] bins = new float[2048];
    private AudioSystem audio = null!;
    private AudioVoice voice = null!;

    [Params(FFTWindow.Hamming, FFTWindow.BlackmanHarris)]
    public FFTWindow Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        audio = AudioSystem.CreateManual(48000);
        var samples = new float[48000 * 2];
        for (var i = 0; i < 48000; i++)
        {
            // One second holds exactly 1000 cycles, so the loop joins without a jump.
            samples[2 * i] = samples[(2 * i) + 1] = MathF.Sin(2 * MathF.PI * 1000 * i / 48000f);
        }

        voice = audio.CreateVoice();
        voice.Clip = AudioClip.Create("tone", samples, 2, 48000);
        voice.Loop = true;
        voice.Play();
        // Twice the 4096 frames a spectrum reads, so the tone fills the window.
        audio.AdvanceFrames(8192);
        voice.GetSpectrumData(bins, 0, Window);
    }

    [Benchmark]
    public float SourceSpectrum2048()
    {
        voice.GetSpectrumData(bins, 0, Window);
        // Bins are 24000 / 2048 = 11.72 Hz wide, so 1000 Hz falls at 85.3, next to bin 85.
        return bins[85];
    }

    [Benchmark]
    public float ListenerSpectrum2048()
    {
        audio.GetListenerSpectrum(bins, 0, Window);
        return bins[85];
    }

    [GlobalCleanup]
    public void Cleanup() => audio.Dispose();
}
