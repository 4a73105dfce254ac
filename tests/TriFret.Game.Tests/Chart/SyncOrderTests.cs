using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

/// <summary>What the synchroniser needs from the frame order, whatever order the scene made things in.</summary>
public class SyncOrderTests
{
    /// <summary>Frames up to 40 ms are longer than the threshold: comparing with last frame's chart would jump and hold in turn.</summary>
    [Fact]
    public void A_synchroniser_made_before_its_chart_source_corrects_without_oscillating()
    {
        var result = SyncAccuracyRun.Run(new SyncAccuracyOptions { SongSeconds = 30, SynchroniserFirst = true });

        Assert.True(result.WithinFraction >= 0.99, result.Describe());
        Assert.Equal(0, result.Uncorrected);
        Assert.Equal(0, result.Holds);
    }

    /// <summary>The gameplay controller writes the difficulty's chart speed into the source, before the start and every frame.</summary>
    [Fact]
    public void No_frame_advances_the_chart_at_a_speed_written_into_the_source_by_other_code()
    {
        var host = new HeadlessHost(1.0 / 60);
        try
        {
            var go = new GameObject("song");
            var midi = go.AddComponent<MidiSource>();
            midi.clip = SyncAccuracyRun.Chart(10);
            var audio = go.AddComponent<AudioSource>();
            audio.Clip = AudioClip.CreateSilent("song", 10 * 48000, 1, 48000);
            var sync = go.AddComponent<AudioMidiSync>();
            sync.audioDelay = 0.5f;
            go.AddComponent<ChartSpeedWriter>().Source = midi;
            midi.speed = 2f;

            host.Step();
            sync.Play();
            var last = midi.timeSeconds;
            var advances = new HashSet<double>();
            for (var i = 0; i < 180; i++)
            {
                host.Step();
                advances.Add(Math.Round((midi.timeSeconds - last) * 60, 6));
                last = midi.timeSeconds;
            }

            Assert.False(sync.isSyncing);
            Assert.Subset(new HashSet<double> { 0, 1 }, advances);
            Assert.Contains(1, advances);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    private sealed class ChartSpeedWriter : Behaviour
    {
        public MidiSource? Source { get; set; }

        protected override void Update() => Source!.speed = 2f;
    }
}
