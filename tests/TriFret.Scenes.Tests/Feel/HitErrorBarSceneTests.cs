/*
 * Plays a short autoplayed song with the hit-error bar setting on or off and inspects the scene's
 * objects. When on, the bar's enabled tick images are compared with the hit offsets the manager
 * recorded.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.UI;
using TriFret.Scenes.Tests.Gameplay;

namespace TriFret.Scenes.Tests.Feel;

/// <summary>The hit-error bar in the gameplay scene: off unless turned on, then a tick per hit at its offset.</summary>
public class HitErrorBarSceneTests
{
    private static GameplayHarness Play(bool on)
    {
        // Six notes, from 0.5 s to 2.5 s, across pitches 60 to 65.
        var notes = Enumerable.Range(0, 6).Select(i => new ChartNote(0.5 + (i * 0.4), 60 + (i % 6))).ToArray();
        return GameplayHarness.Start([GameplayHarness.Song("bar", 6, GameplayHarness.Chart(notes))], 0, "easy", autoplay: true,
            before: e => e.Settings.SetInt(FeelSettings.HitErrorBarKey, on ? 1 : 0));
    }

    [Fact]
    public void The_bar_is_absent_by_default()
    {
        using var h = Play(on: false);
        h.Host.Step();
        // With the setting off the object is not created at all, rather than hidden.
        Assert.DoesNotContain(h.Engine.Objects, o => o.Name == "hit_error_bar");
    }

    [Fact]
    public void Each_hit_leaves_a_tick_at_its_offset()
    {
        using var h = Play(on: true);
        var bar = h.Engine.Objects.Single(o => o.Name == "hit_error_bar").GetComponent<HitErrorBar>()!;
        h.StepUntil(() => h.Manager.record.hits == 6, 30);
        h.Host.Step();

        var ticks = bar.Transform.Children.Select(c => c.GetComponent<Image>()).Where(i => i is { Enabled: true } && i.GameObject.Name == "tick").ToList();
        // Offsets are recorded in seconds and Position takes milliseconds. Both lists are sorted,
        // so the order of the children does not matter.
        var expected = h.Manager.record.hit_offsets.Select(o => bar.Position(o * 1000)).Order().ToList();
        Assert.Equal(6, ticks.Count);
        Assert.Equal(expected, ticks.Select(t => ((RectTransform)t!.Transform).AnchoredPosition.X).Order().ToList());

        // They fade out.
        h.Host.StepSeconds(HitErrorBar.TickSeconds + 0.1);
        Assert.Equal(0, bar.Showing);
    }
}
