using BenchmarkDotNet.Attributes;
using MeltySynth;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Bench.Audio;

/// <summary>
/// A three-minute band arrangement (90 bars at 120 BPM: drums, bass, piano chords, string pad, saw
/// lead, flute) rendered at 48 kHz on one thread with the game's SoundFont. Real-time factor =
/// 182 s of sound / mean. <see cref="GameRenderer"/> is the game's path (MIDI file to a 16-bit
/// clip, with the limiter); <see cref="MeltySynthAlone"/> is MeltySynth's own sequencer and
/// synthesizer at their default settings writing float buffers, for the same file and SoundFont.
/// Building the game's SoundFont (done once per data folder) is measured too.
/// </summary>
[MemoryDiagnoser]
public class MidiRenderBenchmarks
{
    private const int Block = 1200;
    private MidiFile midi = null!;
    private SoundFont font = null!;
    private readonly float[] left = new float[Block];
    private readonly float[] right = new float[Block];

    [GlobalSetup]
    public void Setup()
    {
        midi = new MidiFile(new MemoryStream(BandMidi.Build(90)));
        font = new SoundFont(new MemoryStream(GameSoundFont.Build()));
    }

    [Benchmark(Baseline = true)]
    public int GameRenderer() => MidiRenderer.Render(midi, font, "band").Samples;

    [Benchmark]
    public long MeltySynthAlone()
    {
        var sequencer = new MidiFileSequencer(new Synthesizer(font, MidiRenderer.SampleRate));
        sequencer.Play(midi, false);
        var frames = (long)((midi.Length.TotalSeconds + MidiRenderer.TailSeconds) * MidiRenderer.SampleRate);
        for (long done = 0; done < frames; done += Block)
        {
            sequencer.Render(left, right);
        }

        return frames;
    }

    [Benchmark]
    public int BuildGameSoundFont() => GameSoundFont.Build().Length;
}
