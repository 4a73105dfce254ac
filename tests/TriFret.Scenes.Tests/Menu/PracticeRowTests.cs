/*
 * Drives the practice row of the level settings through a MenuRig and checks that starting
 * practice hands its choices to GameplayManager.requested, free of charge and with the saved data
 * left as it was.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Menu;

public class PracticeRowTests
{
    [Fact]
    public void Practice_from_the_level_settings_takes_no_play_cost_and_asks_the_gameplay_for_the_chosen_section()
    {
        // A 40 s chart: plain sections 0:00, 0:15 and 0:30.
        var song = MenuRig.Song("one", "One", 0, 0, 0, 0, 40, 40, 40, 40);
        song.easy_midi = Gameplay.GameplayHarness.Chart([.. Enumerable.Range(1, 40).Select(i => new Gameplay.ChartNote(i, 60))]);
        using var rig = new MenuRig(new LevelContentManager { level_content_array = [song] });
        rig.OpenMenu();
        rig.SetCoins(500);
        rig.OpenLevelSettings();
        var settings = rig.Settings;
        Assert.Equal(("100 %", "Loop off"), (settings.practice_speed_text!.Text, settings.practice_loop_text!.Text));
        // Easy is chosen before the practice row is used; the "easy" read from the settings at the
        // end comes from this key.
        rig.Key(Key.Digit1);

        // Speed wraps round 50 → 75; the section steps to the second; the loop turns on.
        settings.practice_speed_pressed();
        settings.practice_speed_pressed();
        settings.practice_section_pressed();
        settings.practice_loop_pressed();
        Assert.Equal(("75 %", "0:15", "Loop on"), (settings.practice_speed_text.Text, settings.practice_section_text!.Text, settings.practice_loop_text.Text));
        var before = File.ReadAllBytes(Path.Combine(rig.DataPath, "data.json"));
        try
        {
            settings.practice_pressed();
            Assert.True(rig.Host.StepUntil(() => rig.GameplayLoads == 1, 600));
            // Two speed presses go 100 → 50 → 75, hence 0.75; the section counts from 0, so 1 is
            // the one at 0:15.
            Assert.Equal(new PracticeOptions(0.75, 1, true), GameplayManager.requested);
            Assert.Equal(500, rig.DataOnDisk.Coins);
            // Comparing the bytes catches a write of any kind to the file, not only a change of
            // coins.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(rig.DataPath, "data.json")));
            Assert.Equal("easy", rig.Engine.Settings.GetString(StoredKeys.difficult));
        }
        finally
        {
            // The request is static and outlives the rig, so it is cleared even when an assertion
            // fails; otherwise a later test could start with it.
            GameplayManager.request_practice(null);
        }
    }
}
