/*
 * Plays charts of one to three notes on easy and checks details around single notes: what a key
 * release affects, where a miss is marked, how timing is summed up and what sharing writes. Some
 * tests press play themselves, one hands the keys to KeyPlayer and one uses autoplay. Those that
 * press play first wait until the manager has started and accepts taps.
 */
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Faults found in review, each shown by a small play.</summary>
public class TrapTests
{
    [Fact]
    public void Releasing_a_tap_does_not_take_the_hold_queued_behind_it()
    {
        // A tap at 1 s and a hold at 1.4 s on lane A: when the tap is hit the hold becomes current;
        // the release of that same press must leave it, so it is hit later (10 + its ticks) or missed.
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 6, GameplayHarness.Chart(new ChartNote(1, 60, 0.3), new ChartNote(1.4, 60, 1.5)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        // Waits until the tap is less than 0.02 s from the line, little more than one frame of
        // 1/60 s. The isHold pattern keeps the hold from matching.
        h.StepUntil(() => FretButton.instance_A?.current is { isHold: false } n && n.signed_seconds_to_line < 0.02, 20);
        h.Host.Input.KeyDown(Key.J);
        h.Host.StepFrames(2);
        // Taken while the key is still down, so the release below can be checked against this very
        // object.
        var hold = FretButton.instance_A!.current;
        Assert.NotNull(hold);
        Assert.True(hold.isHold);
        h.Host.Input.KeyUp(Key.J);
        h.Host.StepFrames(2);
        Assert.True(GameObject.Exists(hold.GameObject));
        Assert.Same(hold, FretButton.instance_A.current);
        h.StepUntil(() => h.Manager.results_shown, 30);
        // No key is pressed again, so the surviving hold passes the line and counts as one hold
        // miss beside the one tap hit.
        Assert.Equal((1, 1), (h.Manager.record.tap_hits, h.Manager.record.hold_misses));
    }

    [Fact]
    public void A_missed_swipe_shows_its_wrong_mark_on_its_own_lane()
    {
        // Note 61 is a swipe on lane A, so the mark belongs to instance_A and must be absent from
        // instance_C.
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(1, 61)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        h.StepUntil(() => h.Manager.record.swipe_misses == 1, 20);
        h.Host.Step();
        Assert.NotNull(FretButton.instance_A!.Transform.Find("wrong"));
        Assert.Null(FretButton.instance_C!.Transform.Find("wrong"));
    }

    [Fact]
    public void Each_hit_keeps_its_timing_and_the_results_show_mean_and_spread()
    {
        // The player presses one frame late on every note: each offset is about +1/60 s.
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 6, GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(2, 62), new ChartNote(3, 64)))], 0, "easy");
        var p = new KeyPlayer(h);
        p.PlayToResults();
        Assert.Equal(3, h.Manager.record.hit_offsets.Count);
        // Allows one frame either way, so the test does not depend on which side of the line the
        // press falls.
        Assert.All(h.Manager.record.hit_offsets, o => Assert.InRange(o, -1 / 60f, 1 / 60f));
        h.Host.Step();
        var line = h.Manager.scenes[3]!.Transform.Find("timing")!.GetComponent<TriFret.Platform.UI.Label>()!.Text;
        // Either wording of the mean is accepted, but the count must be 3, one for each note hit.
        Assert.Matches(@"^Timing: (on time|\d+ ms (early|late)) on average · spread \d+ ms · 3 hits$", line);
    }

    [Fact]
    public void Sharing_writes_the_card_as_a_picture_with_the_message_of_the_language()
    {
        Assert.Equal("Este es mi nuevo puntaje", GameplayManager.share_message("Spanish"));
        // French and Catalan get the English text, so a language without its own message still has
        // one.
        Assert.All(new[] { "English", "French", "Catalan" }, l => Assert.Equal("This is my new score", GameplayManager.share_message(l)));
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "easy", autoplay: true);
        h.StepUntil(() => h.Manager.results_done, 60);
        h.Manager.share_button_pressed();
        // The picture is not expected at once; these frames let the capture and the file be
        // finished before the path is read.
        h.Host.StepFrames(10);
        var path = h.Manager.last_shared_path;
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Equal(Path.Combine(h.Engine.App.DataPath, "Pictures", "screenshot.png"), path);
        // The card is shown just for the picture and has to be inactive again afterwards.
        Assert.False(h.Manager.Transform.Find("sharing_content_data")!.GetComponent<TriFret.Game.Common.AttachedData>()!.scene_object_data!.ActiveSelf);
    }
}
