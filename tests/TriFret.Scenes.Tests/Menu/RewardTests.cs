/*
 * Drives the menu through a MenuRig and checks what its rewards and prompts leave behind: rewarded
 * advertisements, the daily bonus, the terms prompt and the services panels. Each test builds its
 * own rig, opens the menu, presses buttons or keys, and then reads the shown text, the stored
 * settings or the coins on disk. The day-based tests move the rig's calendar and open the menu
 * again, because the bonus is decided when the menu opens.
 */
using System.Globalization;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;

namespace TriFret.Scenes.Tests.Menu;

public class RewardTests
{
    /// <summary>Opens the rewarded panel, watches one advertisement to the end (or skips it) and returns the coins after.</summary>
    private static void Watch(MenuRig rig, bool toTheEnd)
    {
        // The reward panel must already be open, so callers press more_disks_button_pressed first.
        // Waiting for readiness before the press keeps loading time out of the 60 frames allowed
        // for the card to appear.
        var ads = (LocalAdvertising)rig.Engine.Ads;
        Assert.True(rig.Host.StepUntil(() => ads.IsReady(AdKind.Rewarded), 600));
        rig.Menu.rewarded_ad_button_pressed();
        Assert.True(rig.Host.StepUntil(() => ads.Showing is not null, 60), "no card was shown");
        if (toTheEnd)
        {
            Assert.True(rig.Host.StepUntil(() => ads.Showing!.CountdownFinished, 600));
        }

        // Escape closes the card either way; the coins are earned only if the countdown had
        // finished by then.
        rig.Key(Key.Escape);
        rig.Host.StepFrames(3);
    }

    [Fact]
    public void ThreeAdvertisementsADayThenTheFourthIsRefusedUntilTheNextDay()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.more_disks_button_pressed();
        Assert.Equal("3", rig.Text("remaining_text"));
        Assert.Equal("x100", rig.Text("reward_text"));
        // Coins start at 275, so a full view gives 275 + 100 = 375, the skipped one adds nothing,
        // and the next full view gives 475.
        Watch(rig, toTheEnd: true);
        Assert.Equal(375, rig.DataOnDisk.Coins);
        Assert.False(rig.IsShown("rewarded_ad_panel"));

        rig.Menu.more_disks_button_pressed();
        Watch(rig, toTheEnd: false);
        Assert.Equal(375, rig.DataOnDisk.Coins);
        rig.Menu.more_disks_button_pressed();
        Watch(rig, toTheEnd: true);
        Assert.Equal(475, rig.DataOnDisk.Coins);
        Assert.Equal("475", rig.Text("coins"));

        rig.Menu.more_disks_button_pressed();
        // The skipped advertisement used up one of the three as well: two paid views and one skip
        // leave 0.
        Assert.Equal("0", rig.Text("remaining_text"));
        rig.Host.StepSeconds(1);
        rig.Menu.rewarded_ad_button_pressed();
        rig.Host.StepFrames(30);
        // With nothing left, the press shows no card and must not leave the menu locked against
        // taps.
        Assert.Null(((LocalAdvertising)rig.Engine.Ads).Showing);
        Assert.True(rig.Menu.canTap);

        rig.Calendar.Now = rig.Calendar.Now.AddDays(1);
        rig.Menu.more_disks_button_pressed();
        Assert.Equal("3", rig.Text("remaining_text"));
    }

    [Fact]
    public void TheWaitForAnAdvertisementIsBoundedAndGivesTheAllowanceBack()
    {
        using var rig = new MenuRig();
        ((LocalAdvertising)rig.Engine.Ads).LoadSeconds = 1000;
        rig.OpenMenu();
        rig.Menu.more_disks_button_pressed();
        rig.Menu.rewarded_ad_button_pressed();
        // The press locks taps and takes one from the allowance at once, before any card is ready.
        // When the wait runs out both are undone, in the label and in the stored setting.
        Assert.False(rig.Menu.canTap);
        Assert.Equal("2", rig.Text("remaining_text"));
        rig.Host.StepSeconds(MainManager.ad_wait_limit + 0.5);
        Assert.True(rig.Menu.canTap);
        Assert.Equal("3", rig.Text("remaining_text"));
        Assert.Equal(3, rig.Engine.Settings.GetInt(StoredKeys.Reward_Ad_Remaining));
    }

    [Fact]
    public void ARewardThatCannotBeSavedGrantsNothing()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.more_disks_button_pressed();
        // The file is broken before the card is watched, so the failure falls on saving the
        // reward. Coins in memory and on the label must stay at 275, not run ahead of the disk.
        rig.BreakDataFile();
        Watch(rig, toTheEnd: true);
        Assert.Equal(275, rig.Coins);
        Assert.Equal("275", rig.Text("coins"));
        Assert.True(rig.IsShown("save_failed_prompt"));
    }

    /// <summary>
    /// Menu starts over days (day offsets from the first; "claim" claims the offered bonus): whether
    /// the bonus is offered, the amount stored after, and the coins on disk after. A start that finds
    /// no record (day 0, and day 6 after the gap deleted it) only records the day. A claim is pressed
    /// three times (Enter twice, then the button's operation) and pays once.
    /// </summary>
    [Fact]
    public void TheDailyBonusGrowsOnConsecutiveDaysAndResetsOtherwise()
    {
        // Rows run in order on one rig, each building on the last. Day 1 pays 25 and stores 50;
        // day 2 pays 50 and stores 75. Starting again on day 2 drops the record and resets to 25,
        // and the third start that day records it anew, which is why day 3 is offered 25 again.
        var days = new (int Day, bool Claim, bool Offered, int Amount, int Coins)[]
        {
            (0, false, false, 25, 275),
            (1, true, true, 50, 300),
            (2, true, true, 75, 350),
            (2, false, false, 25, 350),
            (2, false, false, 25, 350),
            (3, true, true, 50, 375),
            (5, false, false, 25, 375),
            (6, false, false, 25, 375),
            (7, false, true, 25, 375),
            (9, false, false, 25, 375),
        };
        using var rig = new MenuRig();
        var first = rig.Calendar.Now;
        foreach (var (day, claim, offered, amount, coins) in days)
        {
            rig.Calendar.Now = first.AddDays(day);
            rig.OpenMenu();
            Assert.True(offered == rig.IsShown("daily_bonus_panel"), $"day {day}: offered {!offered}");
            if (offered)
            {
                // The panel is read before the claim, but the row holds the amount stored after
                // it. A claim raises that by 25, so a row with 50 must show x25.
                Assert.Equal("x" + (amount - (claim ? 25 : 0)), rig.Text("earn_amount_text"));
            }

            if (claim)
            {
                rig.Key(Key.Enter);
                rig.Key(Key.Enter);
                rig.Menu.claim_daily_bonus();
            }

            // The day stands on both sides only so that a failed comparison names its row.
            Assert.Equal((day, amount, coins), (day, rig.Engine.Settings.GetInt(StoredKeys.DB_AMOUNT), rig.DataOnDisk.Coins));
        }
    }

    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-GB", "en-US")]
    public void TheBonusDayIsReadAfterTheSystemCultureChanges(string firstCulture, string nextCulture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // With 9 March, day and month can be swapped and still form a valid date, so a text
            // written in en-GB order would be misread under en-US. The stored form must therefore
            // be the same in each culture.
            using var rig = new MenuRig(today: new DateTime(2026, 3, 9, 10, 0, 0));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(firstCulture);
            rig.OpenMenu();
            Assert.Equal("2026-03-09", rig.Engine.Settings.GetString(StoredKeys.LAST_INIT));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(nextCulture);
            rig.Restart();
            rig.Calendar.Now = new DateTime(2026, 3, 10, 9, 0, 0);
            rig.OpenMenu();
            Assert.True(rig.IsShown("daily_bonus_panel"));
        }
        finally
        {
            // The culture outlives the test on its thread, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>Day texts an older version wrote in its culture's general form are still read in that culture.</summary>
    [Theory]
    [InlineData("en-US", "3/9/2026 12:00:00 AM", true)]
    [InlineData("de-DE", "09.03.2026 00:00:00", true)]
    [InlineData("en-US", "not a date", false)]
    [InlineData("en-US", "3/10/2026 12:00:00 AM", false)]
    public void AnOlderDayTextIsReadWhereItParses(string culture, string stored, bool offered)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var rig = new MenuRig();
            rig.OpenMenu();
            // The first opening records the day in the current form; this overwrites it, and the
            // next opening has to read the older text.
            rig.Engine.Settings.SetString(StoredKeys.LAST_INIT, stored);
            rig.OpenMenu();
            Assert.Equal(offered, rig.IsShown("daily_bonus_panel"));
            // The rig's day is 10 March 2026. A text for the 9th earns the offer and is rewritten
            // in the current form; an unreadable text or one for the same day removes the key,
            // which null stands for here.
            Assert.Equal(offered ? "2026-03-10" : null, rig.Engine.Settings.HasKey(StoredKeys.LAST_INIT) ? rig.Engine.Settings.GetString(StoredKeys.LAST_INIT) : null);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheTermsPromptShowsUntilAccepted()
    {
        using var rig = new MenuRig(acceptTerms: false);
        rig.OpenMenu();
        Assert.True(rig.IsShown("terms_prompt"));
        // Reading the terms opens one link but does not count as accepting them, and neither does
        // Escape; only Enter does, and that lasts into the next opening.
        rig.Tap("read_button");
        Assert.True(rig.IsShown("terms_prompt"));
        Assert.Single(rig.Links.Opened);
        rig.Key(Key.Escape);
        Assert.True(rig.IsShown("terms_prompt"));
        rig.Key(Key.Enter);
        Assert.False(rig.IsShown("terms_prompt"));
        rig.OpenMenu();
        Assert.False(rig.IsShown("terms_prompt"));
    }

    [Fact]
    public void SignInEnablesTheServicesButtonsAndTheirLocalPanels()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        Assert.True(rig.Engine.GameServices.IsInitialized);
        Assert.True(rig.Find("achievements_button").GetComponent<Platform.UI.Button>()!.Interactable);
        rig.Tap("leaderboards_button");
        Assert.NotNull(((CanvasOutsidePresenter)rig.Engine.OutsidePresenter).PanelView);
        rig.Key(Key.Escape);
        Assert.Null(((CanvasOutsidePresenter)rig.Engine.OutsidePresenter).PanelView);
    }
}
