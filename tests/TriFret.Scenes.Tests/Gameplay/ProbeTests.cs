using TriFret.Game.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        var chart = GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(2, 62), new ChartNote(3, 64));
        using var h = GameplayHarness.Start([GameplayHarness.Song("s", 6, chart)], 0, "easy", autoplay: true);
        var calls = new List<string>();
        h.Parts.Midi.onMidiEvent.Add((s, e) => calls.Add($"{e.Data1}@{e.Time:0.00}"));
        var log = new List<string>();
        for (var i = 0; i < 60 * 30; i++)
        {
            h.Host.Step();
            var m = h.Manager;
            if (i % 60 == 0)
            {
                log.Add($"{i / 60}: started={m.started} cd={m.countdown_started} song={m.song_started} sync={h.Parts.Sync.isSyncing} midi={h.Parts.Midi.isPlaying} t={h.Parts.Midi.time:0.00} res={m.results_shown} score={m.score}");
            }
        }

        Assert.Fail(string.Join("\n", log) + "\n" + string.Join(" ", calls) + $"\nhits {h.Manager.record.hits} misses {h.Manager.record.misses}");
    }
}
