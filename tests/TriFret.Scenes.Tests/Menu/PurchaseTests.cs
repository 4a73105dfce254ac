/*
 * Checks how coins are spent in the menu: buying a difficulty, paying for a play, and what happens
 * when there are too few coins or the save fails. Each test builds its own MenuRig, opens the
 * menu, sets coins where the starting 275 will not do, and acts by taps, keys or direct calls on
 * the menu and settings objects. Results are then read from the labels and prompts, from the coins
 * in memory and from the data on disk, since these must agree. Payment and scene loading run over
 * several frames, so the host has to be stepped or settled before most outcomes can be read.
 */
using System.Globalization;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Menu;

public class PurchaseTests
{
    /// <summary>
    /// Medium must stay tappable while locked, because tapping it is what opens its purchase
    /// prompt; hard and extreme have nothing to open until the difficulty before them is bought.
    /// </summary>
    [Fact]
    public void AFreeEasyOpensUnlockedWithMediumLockedButTappableAndTheRestUntappable()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        var s = rig.OpenLevelSettings();
        Assert.Equal("Alpha", s.level_title!.Text);
        Assert.Equal("275", s.level_money_text!.Text);
        // No difficulty is chosen yet, so there is no play cost to show.
        Assert.Equal("-", s.level_cost_text!.Text);
        // The pairs are (lock shown, button tappable), in the order easy, medium, hard, extreme.
        Assert.Equal(
            [(false, true), (true, true), (true, false), (true, false)],
            new[] { s.easy_button, s.medium_button, s.hard_button, s.extreme_button }.Select(b => (b!.Transform.Find("locked")!.GameObject.ActiveSelf, b.Interactable)));

        rig.Tap("medium_button");
        Assert.True(rig.IsShown("buy_level_prompt"));
        Assert.Equal("100", s.buy_prompt_cost_text!.Text);
        // The prompt has a title object per difficulty, so the right one must be on and easy's
        // must be off.
        Assert.True(s.buy_prompt_medium_title!.GameObject.ActiveSelf);
        Assert.Equal("Alpha", s.buy_prompt_medium_title.Text);
        Assert.False(s.buy_prompt_easy_title!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Buys medium, hard and extreme of the starter in turn from 2,000 coins, reopening the panel
    /// between purchases: each count-down steps by a tenth of the
    /// cost, one plain value per frame, and the coins on disk follow.
    /// </summary>
    [Fact]
    public void PurchasesAlongTheChainCountTheCoinsDown()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(2000);
        var expected = new (string Button, int Cost, int After)[] { ("medium_button", 100, 1900), ("hard_button", 200, 1700), ("extreme_button", 300, 1400) };
        var shown = 2000;
        foreach (var (button, cost, after) in expected)
        {
            var s = rig.OpenLevelSettings();
            // The list starts at medium, so its index plus one gives the enum value: medium is 0 +
            // 1 = 1.
            Assert.True(s.button((Game.Gameplay.GameplayManager.dificulties)(Array.FindIndex(expected, e => e.Button == button) + 1))!.Interactable, button + " is not tappable");
            rig.Tap(button);
            rig.Tap("buy_button");
            // The first figure is taken before any further frame, then one per frame until canTap
            // comes back, which marks the end of the count-down.
            var seen = new List<string> { s.level_money_text!.Text };
            while (!s.canTap)
            {
                rig.Host.Step();
                seen.Add(s.level_money_text.Text);
            }

            // For medium this gives 1990, 1980 and so on down to 1900. The query is lazy and reads
            // shown only when it is compared, so the comparison has to come before shown is
            // updated below.
            var steps = Enumerable.Range(1, 10).Select(k => (shown - (k * cost / 10)).ToString(CultureInfo.InvariantCulture));
            // Distinct folds frames that show the same figure, and SkipWhile drops what was shown
            // before the first step, here 2000. The remainder must match all ten steps in order,
            // so a skipped or additional figure fails.
            Assert.Equal(steps, seen.Distinct().SkipWhile(t => t != (shown - (cost / 10)).ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(after, rig.DataOnDisk.Coins);
            Assert.False(rig.IsShown("buy_level_prompt"));
            shown = after;
            // Backs out to the main menu one screen at a time, settling after each, so that the
            // next round opens the panel anew.
            rig.Menu.go_back_from_play();
            rig.Settle();
            rig.Menu.exit_song_selection();
            rig.Settle();
        }

        var flags = rig.DataOnDisk.Node["unlocked_songs"]["alpha"];
        Assert.Equal([true, true, true, true], new[] { "easy", "medium", "hard", "extreme" }.Select(d => flags[d].AsBool));
        // Achievements are kept in a file of their own, so the unlock counts are checked apart
        // from the flags. Easy was free and is not counted here.
        var achievements = Platform.Json.JsonNode.Parse(File.ReadAllText(Path.Combine(rig.DataPath, "achmgr_data.json")));
        Assert.Equal([1, 1, 1], new[] { "medium", "hard", "extreme" }.Select(d => achievements["unlocked_levels"][d].AsInt));
    }

    /// <summary>Columns: keys on the difficulties of the starter (easy free, medium for sale, hard closed); what shows after.</summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, "box_B")]
    [InlineData(new[] { Key.Right, Key.Enter }, "buy_level_prompt")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Enter }, "box")]
    [InlineData(new[] { Key.Digit3 }, "box")]
    [InlineData(new[] { Key.Digit1, Key.Right }, "box")]
    [InlineData(new[] { Key.Digit1, Key.Right, Key.Enter }, "buy_level_prompt")]
    public void ArrowsAndDigitsChooseADifficultyLikeItsButton(Key[] keys, string shown)
    {
        // "box" is the list of difficulties and "box_B" the confirmation of a chosen one. Hard is
        // closed, so choosing it by arrows or by its digit leaves the list showing.
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenLevelSettings();
        foreach (var key in keys)
        {
            rig.Key(key);
        }

        Assert.True(rig.IsShown(shown), shown + " is not shown");
        // The purchase prompt opens over the boxes, so neither box is checked when the prompt is
        // expected. When "box" is expected, both "box_B" and the prompt must be hidden.
        foreach (var other in new[] { "box", "box_B", "buy_level_prompt" }.Where(o => o != shown && !(shown == "buy_level_prompt" && o.StartsWith("box", StringComparison.Ordinal))))
        {
            Assert.False(rig.IsShown(other), other + " is shown");
        }
    }

    /// <summary>
    /// Easy chosen, Right, Enter: the arrow only moves the choice (back to the list, on medium), and
    /// Enter acts on what is shown, which opens medium's purchase prompt; nothing is bought without
    /// that prompt being confirmed. With medium bought, Right on easy's confirmation chooses medium.
    /// </summary>
    [Fact]
    public void AnArrowOnTheConfirmationOnlyMovesTheChoice()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(1000);
        var s = rig.OpenLevelSettings();
        rig.Key(Key.Digit1);
        rig.Key(Key.Right);
        rig.Key(Key.Enter);
        Assert.Equal(1000, rig.DataOnDisk.Coins);
        Assert.False(rig.DataOnDisk.Node["unlocked_songs"]["alpha"]["medium"].AsBool);
        // Medium is not owned yet, so moving to it drops the choice of easy without choosing
        // medium.
        Assert.Null(s.chosen);

        // The prompt opened by the previous Enter is still up, so this one confirms the purchase.
        rig.Key(Key.Enter);
        rig.Settle();
        Assert.True(rig.DataOnDisk.Node["unlocked_songs"]["alpha"]["medium"].AsBool);
        rig.Key(Key.Digit1);
        rig.Key(Key.Right);
        Assert.Equal(Game.Gameplay.GameplayManager.dificulties.medium, s.chosen);
        Assert.True(s.medium_title!.GameObject.ActiveInHierarchy);
        // The play cost follows the choice: 10 is what a play of medium costs.
        Assert.Equal("10", s.level_cost_text!.Text);
    }

    /// <summary>After a purchase the next difficulty opens at once, and the menu's coin counter shows the coins on disk.</summary>
    [Fact]
    public void APurchaseOpensTheNextDifficultyAndTheCounterFollowsTheFile()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        // 705 less medium's 100 leaves 605; hard's prompt is opened afterwards but not confirmed,
        // so its 200 is not taken.
        rig.SetCoins(705);
        var s = rig.OpenLevelSettings();
        Assert.False(s.hard_button!.Interactable);
        rig.Tap("medium_button");
        rig.Tap("buy_button");
        rig.Settle();
        Assert.True(s.hard_button.Interactable);
        rig.Tap("hard_button");
        Assert.True(rig.IsShown("buy_level_prompt"));
        Assert.Equal("200", s.buy_prompt_cost_text!.Text);
        // The first Escape closes hard's prompt and the second leaves the level settings, which
        // brings back the menu's own counter.
        rig.Key(Key.Escape);
        rig.Key(Key.Escape);
        rig.Settle();
        Assert.Equal(605, rig.DataOnDisk.Coins);
        Assert.Equal("605", rig.Text("coins"));
    }

    /// <summary>The coin counters keep every digit clear of the "+" and inside their pills.</summary>
    [Theory]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]
    public void TheCoinCountersFitTheirFigures(int coins)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(coins);
        rig.Menu.refresh_coins();
        // The frames let the layout take in the new text before it is measured.
        rig.Host.StepFrames(2);
        var amount = rig.Find("coins").GetComponentInChildren<Label>()!;
        Assert.Equal(NumberText.N0(coins), amount.Text);
        var (left, right) = Span(amount.GameObject);
        // PreferredSize is the width the text wants, compared with the width its box has; half a
        // unit is allowed for rounding. The largest int is the longest figure tried.
        Assert.True(amount.PreferredSize.Width <= right - left + 0.5f, $"{amount.Text}: {amount.PreferredSize.Width} wide in {right - left}");
        Assert.True(right <= Span(rig.Find("more_coins")).Left, "the figure runs under the +");
        Assert.True(right <= Span(rig.Find("coins_pill")).Right);

        var s = rig.OpenLevelSettings();
        rig.Host.StepFrames(2);
        var level = s.level_money_text!;
        (left, right) = Span(level.GameObject);
        Assert.True(level.PreferredSize.Width <= right - left + 0.5f, $"{level.Text}: {level.PreferredSize.Width} wide in {right - left}");
        Assert.True(right <= Span(rig.Find("money")).Right);
    }

    /// <summary>
    /// Gives the horizontal extent of an object in world units. Corners 0 and 2 lie diagonally
    /// opposite, so their smaller and larger X are the left and right edges.
    /// </summary>
    private static (float Left, float Right) Span(GameObject o)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        return (Math.Min(corners[0].X, corners[2].X), Math.Max(corners[0].X, corners[2].X));
    }

    /// <summary>"Not enough coins" says how many are missing, for a purchase and for a play, and offers Free coins.</summary>
    [Fact]
    public void NotEnoughCoinsSaysHowManyAreMissingAndWhereCoinsComeFrom()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(99);
        rig.OpenLevelSettings();
        rig.Tap("medium_button");
        rig.Tap("buy_button");
        // Medium costs 100, so 99 coins are one short, which also tests the singular wording.
        Assert.Equal("You need 1 more coin.", rig.Text("missing_text"));
        rig.Key(Key.Escape);
        rig.Key(Key.Escape);
        rig.SetCoins(3);
        rig.Menu.exit_song_selection();
        rig.Settle();
        rig.Menu.open_song_selection();
        rig.Settle();
        // Moves on to the second song, whose easy costs 5 a play: with 3 coins, 2 are missing.
        rig.Menu.next_song();
        rig.Settle();
        rig.Menu.play_song_pressed();
        rig.Settle();
        rig.Settings.easy_button_pressed();
        rig.Settings.level_settings_play_pressed();
        Assert.Equal("You need 2 more coins.", rig.Text("missing_text"));
        rig.Tap("free_coins_button");
        Assert.False(rig.IsShown("no_money_prompt"));
        Assert.True(rig.IsShown("rewarded_ad_panel"));
    }

    /// <summary>
    /// One coin below the price is the closest refusal. The purchase prompt stays open beneath the
    /// message, and neither the coins nor the unlock flag may change.
    /// </summary>
    [Fact]
    public void NotEnoughCoinsShowsTheNoMoneyPromptAndChangesNothing()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(99);
        rig.OpenLevelSettings();
        rig.Tap("medium_button");
        rig.Tap("buy_button");
        Assert.True(rig.IsShown("no_money_prompt"));
        Assert.True(rig.IsShown("buy_level_prompt"));
        Assert.Equal(99, rig.DataOnDisk.Coins);
        Assert.False(rig.DataOnDisk.Node["unlocked_songs"]["alpha"]["medium"].AsBool);
    }

    /// <summary>Columns: how the confirmation is given (pointer or Enter), frames between the two presses (0: both in one frame; 6: 100 ms).</summary>
    [Theory]
    [InlineData("pointer", 0)]
    [InlineData("pointer", 6)]
    [InlineData("enter", 0)]
    [InlineData("enter", 6)]
    public void ABuyConfirmedTwiceIsPaidOnce(string how, int gap)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenLevelSettings();
        rig.Key(Key.Digit2);
        Assert.True(rig.IsShown("buy_level_prompt"));
        Twice(rig, how, "buy_button", gap);
        rig.Settle();
        // One payment leaves 275 - 100 = 175; a second would leave 75. File, memory and label are
        // checked separately, because any of them could be charged twice alone.
        Assert.Equal(175, rig.DataOnDisk.Coins);
        Assert.Equal(175, rig.Coins);
        Assert.Equal("175", rig.Settings.level_money_text!.Text);
    }

    /// <summary>
    /// The second song's easy costs 5, so a single payment leaves 495 of 500.
    /// </summary>
    [Theory]
    [InlineData("pointer", 0)]
    [InlineData("pointer", 6)]
    [InlineData("enter", 0)]
    [InlineData("enter", 6)]
    public void PlayPressedTwiceStartsOneSongAndPaysOnce(string how, int gap)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(500);
        rig.OpenLevelSettings(position: 1);
        rig.Key(Key.Digit1);
        Assert.Equal("5", rig.Settings.level_cost_text!.Text);
        Twice(rig, how, "play_button", gap);
        Assert.True(rig.Host.StepUntil(() => rig.GameplayLoads > 0, 600));
        // The wait above ends at the first load; these frames give a second one time to appear.
        rig.Host.StepFrames(10);
        Assert.Equal(1, rig.GameplayLoads);
        Assert.Equal(495, rig.DataOnDisk.Coins);
    }

    /// <summary>
    /// The order matters: the cost is saved and the song and difficulty are recorded while no
    /// gameplay scene has loaded yet, so gameplay can rely on both.
    /// </summary>
    [Fact]
    public void GoingToGameplayTakesThePlayCostAndRecordsTheChoiceBeforeTheSceneLoads()
    {
        using var rig = new MenuRig(new LevelContentManager { level_content_array = [MenuRig.Song("one", "One", 0, 0, 0, 0, 40, 40, 40, 40)] });
        rig.OpenMenu();
        rig.SetCoins(500);
        rig.OpenLevelSettings();
        rig.Key(Key.Digit3);
        rig.Key(Key.Enter);
        // Hard of this song needs no purchase and costs 40 a play, so 500 becomes 460.
        Assert.True(rig.Host.StepUntil(() => rig.DataOnDisk.Coins == 460, 30));
        Assert.Equal(0, rig.GameplayLoads);
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.LevelManagerSelected));
        Assert.Equal("hard", rig.Engine.Settings.GetString(StoredKeys.difficult));
        Assert.True(rig.Host.StepUntil(() => rig.GameplayLoads == 1, 600));
    }

    /// <summary>
    /// Tests the limit on both sides: exactly 5 coins pay for the play and leave 0, while 4 are
    /// refused and stay 4.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(4, 4)]
    public void PlayNeedsThePlayCostInCoins(int coins, int after)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.SetCoins(coins);
        rig.OpenLevelSettings(position: 1);
        rig.Settings.easy_button_pressed();
        rig.Settings.level_settings_play_pressed();
        // Both cases run the same 120 frames, long enough for the paid play to load, so a count of
        // 0 in the refused case means something.
        rig.Host.StepFrames(120);
        Assert.Equal(after, rig.DataOnDisk.Coins);
        Assert.Equal(coins >= 5 ? 1 : 0, rig.GameplayLoads);
        Assert.Equal(coins < 5, rig.IsShown("no_money_prompt"));
    }

    [Fact]
    public void PlayBeforeChoosingOnlyBuzzes()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenLevelSettings();
        var haptics = (RecordingHaptics)rig.Engine.Haptics;
        var before = haptics.Records.Count;
        rig.Settings.level_settings_play_pressed();
        // The count taken before the press is the index of the first new record, so this reads the
        // buzz caused by the press itself.
        Assert.Equal(HapticKind.Continuous, haptics.Records[before].Kind);
        rig.Host.StepFrames(60);
        Assert.Equal(0, rig.GameplayLoads);
        Assert.Equal(275, rig.DataOnDisk.Coins);
    }

    /// <summary>
    /// The file is broken only after the panel is open, so the purchase starts normally and fails
    /// at the save. The coins, label, unlock flag, lock mark and achievement count must then all be
    /// as before.
    /// </summary>
    [Fact]
    public void APurchaseThatCannotBeSavedUndoesTheUnlockAndTheCoins()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenLevelSettings();
        rig.BreakDataFile();
        rig.Key(Key.Digit2);
        rig.Key(Key.Enter);
        rig.Settle();
        Assert.True(rig.IsShown("save_failed_prompt"));
        Assert.Equal(275, rig.Coins);
        Assert.Equal("275", rig.Settings.level_money_text!.Text);
        Assert.False(rig.Settings.canMedium);
        Assert.False(rig.Menu.data["unlocked_songs"]["alpha"]["medium"].AsBool);
        Assert.True(rig.Settings.medium_button!.Transform.Find("locked")!.GameObject.ActiveSelf);
        var achievements = Platform.Json.JsonNode.Parse(File.ReadAllText(Path.Combine(rig.DataPath, "achmgr_data.json")));
        Assert.Equal(0, achievements["unlocked_levels"]["medium"].AsInt);
    }

    /// <summary>
    /// Same failure for a play: the 5 coins come back, no scene loads, and canTap must be true
    /// again or the menu would stay deaf to input.
    /// </summary>
    [Fact]
    public void APlayThatCannotBeSavedGivesTheCostBackAndStaysInTheMenu()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenLevelSettings(position: 1);
        rig.BreakDataFile();
        rig.Key(Key.Digit1);
        rig.Key(Key.Enter);
        rig.Host.StepFrames(60);
        Assert.Equal(0, rig.GameplayLoads);
        Assert.Equal(275, rig.Coins);
        Assert.True(rig.IsShown("save_failed_prompt"));
        Assert.True(rig.Settings.canTap);
    }

    /// <summary>
    /// Confirms twice, by pointer on the named button or by Enter, which ignores the name. A gap of
    /// 0 puts both presses in one frame; for the pointer any other gap must be at least 2.
    /// </summary>
    private static void Twice(MenuRig rig, string how, string button, int gap)
    {
        if (how == "pointer")
        {
            if (gap == 0)
            {
                rig.DoubleTapInOneFrame(button);
            }
            else
            {
                rig.Tap(button);
                rig.Host.StepFrames(gap - 2);
                // The first tap may already have closed the prompt or left the panel, so the
                // second is made only if the button is still there.
                if (rig.IsShown(button))
                {
                    rig.Tap(button);
                }
            }

            return;
        }

        // Both presses are queued before a single Step, so the menu meets them in the same frame.
        // With a gap, a third Enter follows after that many frames.
        rig.Host.Input.KeyDown(Key.Enter);
        rig.Host.Input.KeyUp(Key.Enter);
        rig.Host.Input.KeyDown(Key.Enter);
        rig.Host.Input.KeyUp(Key.Enter);
        rig.Host.Step();
        if (gap > 0)
        {
            rig.Host.StepFrames(gap);
            rig.Key(Key.Enter);
        }
    }
}
