/*
 * Plays the first song of a catalogue read from a fixed folder with the autoplayer and collects a
 * trace of the run. It gathers the MIDI events and one line of scene state per second, then hands
 * everything over as the message of the closing Assert.Fail, so the test ends as failed whenever
 * it gets there.
 */
using TriFret.Game.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        var cat = TriFret.Game.Progress.LevelContentManager.Load(["/tmp/gp1/songs"]);
        using var h = GameplayHarness.Start(cat.level_content_array, 0, "easy", autoplay: true);
        var calls = new List<string>();
        h.Parts.Midi.onMidiEvent.Add((s, e) => calls.Add($"{e.Data1}@{e.Time:0.00}"));
        var log = new List<string>();
        // 60 × 40 is 2400 frames, or 40 s at the harness's 60 frames a second. Every sixtieth
        // frame adds a state line.
        for (var i = 0; i < 60 * 40; i++)
        {
            h.Host.Step();
            var m = h.Manager;
            if (i % 60 == 0)
            {
                log.Add($"{i / 60}: started={m.started} cd={m.countdown_started} song={m.song_started} sync={h.Parts.Sync.isSyncing} midi={h.Parts.Midi.isPlaying} t={h.Parts.Midi.time:0.00} res={m.results_shown} score={m.score} done={m.results_done} leaving={m.leaving} clip={m.theme_audio_source?.Clip?.Length} ");
            }
        }

        Assert.Fail(string.Join("\n", log) + "\n" + string.Join(" ", calls) + $"\nhits {h.Manager.record.hits} misses {h.Manager.record.misses}");
    }
}
