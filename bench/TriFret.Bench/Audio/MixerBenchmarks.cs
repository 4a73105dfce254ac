using BenchmarkDotNet.Attributes;
using TriFret.Platform.Audio;

namespace TriFret.Bench.Audio;

/// <summary>
/// 32 looping stereo sources mixed at 48 kHz, one 1024-frame block per operation (21.3 ms of
/// sound): real-time factor = 21.33 ms / mean. Clips at 48 kHz take the whole-frame path; at
/// 44.1 kHz every source is resampled.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Block = 1024;
    private AudioSystem audio = null!;

    [Params(48000, 44100)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        audio = AudioSystem.CreateManual(48000);
        var random = new Random(4);
        for (var s = 0; s < 32; s++)
        {
            var frames = ClipRate * 5;
            var samples = new float[frames * 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)((random.NextDouble() * 2) - 1) * 0.5f;
            }

            var voice = audio.CreateVoice();
            voice.Clip = AudioClip.Create("noise" + s, samples, 2, ClipRate);
            voice.Loop = true;
            voice.Volume = 0.5f;
            voice.Play();
        }

        audio.AdvanceFrames(Block);
    }

    [Benchmark]
    public void MixBlockOf32Sources() => audio.AdvanceFrames(Block);

    [GlobalCleanup]
    public void Cleanup() => audio.Dispose();
}
