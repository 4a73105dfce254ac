using BenchmarkDotNet.Attributes;
using TriFret.Game.Chart;
using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>
/// The sequencer's per-frame step on a 16-track clip when no event is due: one time comparison
/// per track plus the note table refresh. Each operation is one 60 fps frame; the clock swings
/// between 0 and one frame (a frame forward, then one at speed −1), so no event ever comes due.
/// </summary>
[MemoryDiagnoser]
public class SequencerStepBenchmarks
{
    private const float Frame = 1f / 60;
    private Sequencer sequencer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var file = new MidiFileBuilder(1, 480);
        for (var t = 0; t < 16; t++)
        {
            // Everything lies at 10 s and later.
            file.AddTrack().NoteOn(9600, 60 + (t % 6), 100).NoteOn(480, 60 + (t % 6), 0).EndOfTrack();
        }

        var result = MidiClip.Load(file.ToBytes(), "16 tracks");
        if (!result.IsLoaded || result.Clip!.numTracks != 16)
        {
            throw new InvalidOperationException(result.Message);
        }

        sequencer = new Sequencer(result.Clip) { Loop = false };
        sequencer.OnMidiEvent += static (_, _) => { };
        sequencer.Play();
        sequencer.Update(Frame, 1, 0);
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void FrameWithNoEventDue()
    {
        sequencer.Update(Frame, 1, 0);
        sequencer.Update(Frame, -1, 0);
    }
}
