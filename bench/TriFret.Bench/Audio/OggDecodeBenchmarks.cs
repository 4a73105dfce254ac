using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform.Audio;

namespace TriFret.Bench.Audio;

/// <summary>
/// Decoding a 3-minute stereo 44.1 kHz Ogg Vorbis song, made by sox in the setup (pink noise
/// under two tones, so the encoder has real work). The clip's resident memory is its 16-bit
/// frames; it is printed in the setup and matches the bulk of the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class OggDecodeBenchmarks
{
    private byte[] song = [];

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(Path.GetTempPath(), "trifret-bench-song-180s.ogg");
        if (!File.Exists(path))
        {
            var info = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-n", "-r", "44100", "-c", "2", path, "synth", "180", "pinknoise", "sine", "440", "sine", "660", "vol", "0.5" })
            {
                info.ArgumentList.Add(a);
            }

            using var sox = Process.Start(info)!;
            sox.WaitForExit();
            if (sox.ExitCode != 0)
            {
                throw new InvalidOperationException("sox could not make the benchmark song: " + sox.StandardError.ReadToEnd());
            }
        }

        song = File.ReadAllBytes(path);
        var clip = AudioDecoder.Decode(path, song);
        Console.WriteLine($"// song: {song.Length / 1e6:0.00} MB of Ogg -> {clip.Samples} frames x {clip.Channels} ch at {clip.Frequency} Hz = {clip.Samples * clip.Channels * 2 / 1e6:0.00} MB resident as 16-bit PCM");
    }

    [Benchmark]
    public int DecodeThreeMinuteOgg() => AudioDecoder.Decode("song.ogg", song).Samples;
}
