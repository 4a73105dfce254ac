using BenchmarkDotNet.Attributes;
using TriFret.Platform.Audio;

namespace TriFret.Bench.Audio;

/// <summary>
/// 32 looping stereo sources mixed at 48 kHz, one 1024-frame block per operation (21.3 ms of
/// sound): real-time factor = 21.33 ms / mean. Clips at 48 kHz take the whole-frame path; at
/// 44.1 kHz every source is resampled. Streamed: every clip read from its WAV file a block at a time,
/// as a long rendered song is (the feeder reads ahead; the manual output reads a missing block itself).
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Block = 1024;
    private AudioSystem audio = null!;

    [Params(48000, 44100)]
    public int ClipRate { get; set; }

    [Params(false, true)]
    public bool Streamed { get; set; }

    private readonly string folder = Path.Combine(Path.GetTempPath(), "trifret-mixer-bench-" + Environment.ProcessId);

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
            var clip = AudioClip.Create("noise" + s, samples, 2, ClipRate);
            if (Streamed)
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, $"noise{s}.wav");
                WavFile.Write(path, clip);
                clip = AudioClip.OpenStreamed(path);
            }

            voice.Clip = clip;
            voice.Loop = true;
            voice.Volume = 0.5f;
            voice.Play();
        }

        audio.AdvanceFrames(Block);
    }

    [Benchmark]
    public void MixBlockOf32Sources() => audio.AdvanceFrames(Block);

    [GlobalCleanup]
    public void Cleanup()
    {
        audio.Dispose();
        if (Directory.Exists(folder))
        {
            // The streamed clips keep their files open; on Linux they can go all the same.
            Directory.Delete(folder, recursive: true);
        }
    }
}
