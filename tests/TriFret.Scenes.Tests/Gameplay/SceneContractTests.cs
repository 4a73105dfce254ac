/*
 * Starts a one-note song on hard and checks the scene against what the gameplay controller relies
 * on: object paths, tags, filled holders, lane distances and the sounds playing at the start. Most
 * checks let the scene run for a second or two and then read its objects. The note test goes
 * further and calls OnMidiEvent itself, reading each result from the manager's record of spawned
 * notes.
 */
using TriFret.Game.Rules;
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>What the controller looks up exists where it looks, the lanes' geometry, and the scene's start.</summary>
public class SceneContractTests
{
    /// <summary>
    /// The hard difficulty matters to the callers: the name test expects hard_subtext to be active
    /// and easy_subtext not.
    /// </summary>
    private static GameplayHarness Start() =>
        GameplayHarness.Start([GameplayHarness.Song("song", 5, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "hard");

    [Fact]
    public void Every_name_path_tag_and_holder_is_there()
    {
        using var h = Start();
        h.Host.StepSeconds(2);
        var gm = h.Manager;
        var c = gm.Transform;
        foreach (var holder in new[] { "spawn_a_data", "spawn_b_data", "spawn_c_data", "background_content", "countdown_data", "powerup_content_data", "sharing_content_data" })
        {
            // The chained lookup gives null for a missing child, a missing component or an empty
            // reference, so this one assertion covers all three.
            Assert.NotNull(c.Find(holder)?.GetComponent<AttachedData>()?.scene_object_data);
        }

        Assert.Equal(["Spawn_A", "Spawn_B", "Spawn_C"], new[] { gm.spawn_a, gm.spawn_b, gm.spawn_c }.Select(s => s!.GameObject.Name));
        Assert.NotNull(c.Find("AudioMidiSync")?.GetComponent<AudioMidiSync>());
        Assert.NotNull(c.Find("Theme_Audiosource")?.GetComponent<AudioSource>());
        Assert.NotNull(c.Find("screenshot_manager")?.GetComponent<TriFret.Platform.Window.ScreenshotCapture>());
        Assert.NotNull(GameObject.Find("Content/Canvas/base_scene/pivots"));
        Assert.NotNull(gm.scenes[1]!.Transform.Find("title_text")?.GetComponent<Label>());
        Assert.True(gm.scenes[1]!.Transform.Find("hard_subtext")!.GameObject.ActiveSelf);
        Assert.False(gm.scenes[1]!.Transform.Find("easy_subtext")!.GameObject.ActiveSelf);
        Assert.Equal(3, GameObject.FindGameObjectsWithTag("Fret").Length);
        foreach (var name in new[] { "fret_a", "fret_b", "fret_c" })
        {
            // Single also fails if two tagged objects share a name, so each lane has exactly one
            // fret.
            var fret = GameObject.FindGameObjectsWithTag("Fret").Single(f => f.Name == name).Transform;
            Assert.All(new[] { "light", "hold_PS", "simple_PS", "face_image" }, child => Assert.NotNull(fret.Find(child)));
        }

        Assert.NotNull(gm.powerup_content);
        Assert.NotNull(gm.powerup_PS);
        Assert.NotNull(gm.powerup_loader);
        Assert.NotNull(gm.powerup_animator);
        Assert.NotNull(gm.powerup_golden_PS);
        var results = gm.scenes[3]!.Transform;
        foreach (var path in new[] { "panel/content/panel_A/score_text", "panel/content/panel_B/disks_text", "panel/content/panel_C/first_score", "panel/content/panel_C/third_text", "panel/content/panel_D/name_inputfield", "panel/content/panel_C/leaderboard_button", "confetti_data", "double_promo_data" })
        {
            Assert.NotNull(results.Find(path));
        }

        // The card is reached through the holder's reference, as it is not looked up as a child of
        // the controller.
        var card = c.Find("sharing_content_data")!.GetComponent<AttachedData>()!.scene_object_data!.Transform;
        Assert.All(new[] { "song_title_data", "score_text_data", "Camera" }, n => Assert.NotNull(card.Find(n)));
        // The tag counts as much as the name, since notes in play are found by "Beat", as the note
        // test below does.
        Assert.All(gm.frets_templates, t => Assert.Equal("Beat", t!.Tag));
        Assert.Equal(["Fret_A", "Fret_B", "Fret_C"], gm.frets_templates[..3].Select(t => t!.Name));
        Assert.Contains("Fret", gm.frets_templates[3]!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_lie_440_below_their_spawn_points_and_move_with_the_raised_buttons()
    {
        using var h = Start();
        h.Host.StepSeconds(2);
        var buttons = new[] { FretButton.instance_A!, FretButton.instance_B!, FretButton.instance_C! };
        // The line's place is local to its button, so it is negative: it lies SpawnDistance below
        // the parent's origin.
        Assert.All(buttons, b => Assert.Equal(-LaneGeometry.SpawnDistance, b.end_transform!.LocalPosition.Y, 3));
        var spawns = new[] { h.Manager.spawn_a!, h.Manager.spawn_b!, h.Manager.spawn_c! };
        for (var i = 0; i < 3; i++)
        {
            // The line is where the button is, and the distance is the same in the world.
            Assert.Equal(buttons[i].Transform.Position.Y, buttons[i].end_transform!.Position.Y, 3);
            Assert.Equal(LaneGeometry.SpawnDistance, spawns[i].Position.Y - buttons[i].Transform.Position.Y, 3);
        }

        // Turning the unit Z vector by the template's rotation must give Y = 1, so its local Z
        // axis points straight up the lane.
        Assert.All(h.Manager.frets_templates, t => Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, t!.Transform.LocalRotation).Y, 4));
        // ToArray reads the heights now. A lazy Select would run after the move and compare the
        // new positions with themselves plus 80.
        var before = buttons.Select(b => b.Transform.Position.Y).ToArray();
        var spawnBefore = spawns.Select(s => s.Position.Y).ToArray();
        h.Manager.buttons_height_preference();
        Assert.Equal(before.Select(y => y + 80), buttons.Select(b => b.Transform.Position.Y), new ToleranceComparer());
        // Buttons and spawn points rise by the same 80, so the distance a note travels stays the
        // same.
        Assert.Equal(spawnBefore.Select(y => y + 80), spawns.Select(s => s.Position.Y), new ToleranceComparer());
    }

    [Fact]
    public void Only_the_title_theme_plays_on_start_and_the_synchroniser_is_silent()
    {
        using var h = Start();
        h.Host.StepSeconds(1);
        var playing = h.Engine.FindObjectsOfType<AudioSource>().Where(a => a.IsPlaying).Select(a => a.Name).ToList();
        // An exact list, so any second source that is playing fails the test, even at zero volume.
        Assert.Equal(["start_theme"], playing);
        Assert.Equal(0f, h.Manager.Transform.Find("AudioMidiSync")!.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void Alternation_and_note_numbers_make_the_notes_the_chart_asks_for()
    {
        using var h = Start();
        h.Host.StepSeconds(2);
        var gm = h.Manager;
        var e = new MidiEvent();
        var seq = h.Parts.Midi.sequencer!;
        var made = new List<string>();
        // Sends one event and notes what it made: lane number and kind if the record grew, "-" if
        // it did not.
        void Raise(int data1, float hold)
        {
            var before = gm.record.spawned_notes.Count;
            gm.OnMidiEvent(seq, e with { Data1 = (byte)data1, HoldTime = hold });
            made.Add(gm.record.spawned_notes.Count > before ? $"{gm.record.spawned_notes[^1].lane}{gm.record.spawned_notes[^1].kind}" : "-");
        }

        // Calls 1, 3, 5 … are examined (block_midi_event starts true); 59 and 66 use their turn and make nothing.
        Raise(60, 0); Raise(60, 0); Raise(63, 0.5f); Raise(64, 0); Raise(63, 1.5f); Raise(62, 0); Raise(65, 1.0f); Raise(0, 0); Raise(59, 0); Raise(0, 0); Raise(66, 0);
        // Results of the examined calls: 60 gives a tap on lane 0; 63 held 0.5 s a swipe on lane
        // 1, but held 1.5 s a hold; 65 at 1.0 s is still a swipe. The "-" at even places are
        // skipped calls, whatever their number.
        Assert.Equal(["0Tap", "-", "1Swipe", "-", "1Hold", "-", "2Swipe", "-", "-", "-", "-"], made);
        var hold = GameObject.FindGameObjectsWithTag("Beat").Select(b => b.GetComponent<FretObject>()!).Single(n => n.isHold);
        // The event's 1.5 s becomes a bar of 4.5 s, three times as long.
        Assert.Equal(4.5f, hold.duration, 4);
        Assert.Equal(4.5f * hold.speed, hold.hold_bar!.SizeDelta.Y, 3); // the lane the hold covers at the note's speed
        Assert.Contains("Fret", hold.Name, StringComparison.Ordinal);
        Assert.Equal("Spawn_B", hold.Transform.Parent!.Name);
    }

    /// <summary>
    /// Compares floats within 0.001, because adding 80 to a world position need not give the exact
    /// same bits.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values that count as equal must share a hash code, and near floats would hash
        /// differently, so one constant serves for all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
