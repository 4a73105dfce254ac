using BenchmarkDotNet.Attributes;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>
/// One 60 fps frame of a scene that plays a song: a MIDI source on a dense three-track chart, its
/// audio source, the synchroniser and the event inspector bound to the source. The chart and song
/// loop, so every frame raises events, compares clocks and refreshes the readouts.
/// </summary>
[MemoryDiagnoser]
public class ChartSceneBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var go = new GameObject("song");
        var midi = go.AddComponent<MidiSource>();
        midi.clip = SyncAccuracyRun.Chart(60);
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = AudioClip.CreateSilent("song", 60 * 48000, 1, 48000);
        var sync = go.AddComponent<AudioMidiSync>();
        sync.audioDelay = 2;
        sync.loop = true;
        sync.playOnAwake = true;
        var info = go.AddComponent<MidiEventInfo>();
        midi.onMidiEvent.Add(info, static (i, s, e) => i.OnMidiEvent(s, e));

        // Past the warm-up and the delay, into steady play.
        host.StepFrames(300);
        if (!midi.isPlaying || audio.TimeSamples == 0)
        {
            throw new InvalidOperationException("the song did not start");
        }
    }

    [Benchmark]
    public void Frame() => host.Step();
}
