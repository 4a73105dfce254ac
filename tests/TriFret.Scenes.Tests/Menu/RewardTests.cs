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

    /// <summary>The day's allowance renews only on a later day: a clock moved back must not refill it.</summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(-30, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    public void TheAllowanceRenewsOnlyWhenTodayIsLaterThanItsDay(int days, int remaining)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.more_disks_button_pressed();
        Watch(rig, toTheEnd: false);
        rig.Calendar.Now = rig.Calendar.Now.AddDays(days);
        rig.Menu.more_disks_button_pressed();
        Assert.Equal(remaining.ToString(CultureInfo.InvariantCulture), rig.Text("remaining_text"));
    }

    /// <summary>The day's count sits clear of the Watch button; at 0 the button is gone and the panel says why.</summary>
    [Fact]
    public void TheWatchButtonShowsOnlyWhileAPromotionIsLeftToday()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.more_disks_button_pressed();
        var ads = (LocalAdvertising)rig.Engine.Ads;
        Assert.True(rig.Host.StepUntil(() => ads.IsReady(AdKind.Rewarded) && rig.IsShown("watch_button"), 600));
        var count = Box(rig.Find("remaining_text"));
        var caption = Box(rig.Find("remaining_caption"));
        var watch = Box(rig.Find("watch_button"));
        Assert.True(count.Bottom >= watch.Top || count.Top <= watch.Bottom, $"count {count} overlaps Watch {watch}");
        Assert.True(caption.Bottom >= watch.Top || caption.Top <= watch.Bottom, $"caption {caption} overlaps Watch {watch}");
        var (countLeft, countRight) = Span(rig.Find("remaining_text"));
        var (captionLeft, _) = Span(rig.Find("remaining_caption"));
        Assert.True(countRight <= captionLeft, $"the count ({countLeft}..{countRight}) runs into its caption at {captionLeft}");

        rig.Engine.Settings.SetInt(StoredKeys.Reward_Ad_Remaining, 0);
        rig.Menu.close_prompt(rig.Find("rewarded_ad_panel"));
        rig.Menu.more_disks_button_pressed();
        Assert.Equal("0", rig.Text("remaining_text"));
        Assert.False(rig.IsShown("watch_button"));
        Assert.Equal(MainManager.none_left_today, rig.Text("waiting_text"));
    }

    private static (float Left, float Right) Span(GameObject o)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((Platform.UI.RectTransform)o.Transform).GetWorldCorners(corners);
        return (Math.Min(corners[0].X, corners[2].X), Math.Max(corners[0].X, corners[2].X));
    }

    // Canvas boxes, y up: (bottom, top).
    private static (float Bottom, float Top) Box(GameObject o)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((Platform.UI.RectTransform)o.Transform).GetWorldCorners(corners);
        return (Math.Min(corners[0].Y, corners[2].Y), Math.Max(corners[0].Y, corners[2].Y));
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
    /// Menu starts over days (day offsets from the first start). Every return from a song or from
    /// calibration is a menu start, so several starts a day are the common case; "play" returns from
    /// a song before the row's start. "claim" claims the offered bonus (Enter twice, then the
    /// button's operation: it pays once). Checked: whether the bonus is offered and for how much, the
    /// amount stored after, and the coins on disk after.
    /// </summary>
    [Fact]
    public void TheDailyBonusIsOfferedOnAnyLaterDayAndItsStreakCountsCalendarDays()
    {
        var starts = new (int Day, bool Play, bool Claim, int? Offer, int Amount, int Coins)[]
        {
            (0, false, false, null, 25, 275),   // first start: the day is recorded
            (0, true, false, null, 25, 275),
            (1, false, false, 25, 25, 275),     // offered, not claimed yet
            (1, true, true, 25, 50, 300),       // still offered after a song; claimed
            (1, true, false, null, 50, 300),    // claimed today: no second offer
            (2, true, true, 50, 75, 350),       // next day, after a song: the streak grows
            (3, false, false, 75, 75, 350),
            (3, true, false, 75, 75, 350),      // unclaimed: offered again until the day ends
            (4, false, true, 25, 50, 375),      // day 3 was missed: the streak starts again
            (3, false, false, null, 50, 375),   // clock moved back: nothing offered, nothing reset
            (4, true, false, null, 50, 375),
            (5, false, true, 50, 75, 425),
            (8, true, true, 25, 50, 450),       // days missed
            (9, false, false, 50, 50, 450),
        };
        using var rig = new MenuRig();
        rig.GameplayReturns = true;
        var first = rig.Calendar.Now;
        foreach (var (day, play, claim, offer, amount, coins) in starts)
        {
            rig.Calendar.Now = first.AddDays(day);
            if (play)
            {
                var loads = rig.GameplayLoads;
                rig.OpenLevelSettings();
                rig.Settings.easy_button_pressed();
                rig.Settings.level_settings_play_pressed();
                Assert.True(rig.StepUntilReal(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine && rig.GameplayLoads > loads), "no return from the song");
                rig.Menu.calendar = rig.Calendar;
            }

            rig.OpenMenu();
            var offered = rig.IsShown("daily_bonus_panel") ? rig.Text("earn_amount_text") : null;
            Assert.Equal((day, offer is { } o ? "x" + o : null), (day, offered));
            if (claim)
            {
                rig.Key(Key.Enter);
                rig.Key(Key.Enter);
                rig.Menu.claim_daily_bonus();
            }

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
    [InlineData("en-US", "3/8/2026 12:00:00 AM", true)]
    public void AnOlderDayTextIsReadWhereItParses(string culture, string stored, bool offered)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var rig = new MenuRig();
            rig.OpenMenu();
            rig.Engine.Settings.SetString(StoredKeys.LAST_INIT, stored);
            rig.OpenMenu();
            Assert.Equal(offered, rig.IsShown("daily_bonus_panel"));
            // Only a claim records a day; a text that cannot be read starts the record again today.
            Assert.Equal(DayText.read(stored) is null ? "2026-03-10" : stored, rig.Engine.Settings.GetString(StoredKeys.LAST_INIT));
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
        rig.Key(Key.Escape);
        Assert.True(rig.IsShown("terms_prompt"));
        Assert.True(rig.IsShown("exit_prompt"), "Escape on the terms must lead to quitting");
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("exit_prompt"));
        Assert.False(rig.Engine.App.IsQuitRequested);
        rig.Key(Key.Enter);
        Assert.False(rig.IsShown("terms_prompt"));
        rig.OpenMenu();
        Assert.False(rig.IsShown("terms_prompt"));
    }

    /// <summary>Declining the terms quits; so does confirming the exit prompt that Escape opens over them.</summary>
    [Theory]
    [InlineData("decline")]
    [InlineData("escape")]
    public void TermsNotAcceptedLeadToQuitting(string how)
    {
        using var rig = new MenuRig(acceptTerms: false);
        rig.OpenMenu();
        if (how == "decline")
        {
            rig.Tap("decline_button");
        }
        else
        {
            rig.Key(Key.Escape);
            rig.Key(Key.Enter);
        }

        Assert.True(rig.Engine.App.IsQuitRequested);
        Assert.False(rig.Engine.Settings.HasKey(StoredKeys.TERMS_ACCEPTED));
    }

    /// <summary>One modal owns the keys and the pointer: the top one, and Escape closes it first.</summary>
    [Fact]
    public void TheTopModalOwnsTheKeysAndThePointer()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.go_to_fading_scene(2);
        rig.Settle();
        rig.Tap("keys_button");
        Assert.True(rig.IsShown("keys_panel"));
        rig.Tap("more_coins");
        Assert.False(rig.IsShown("rewarded_ad_panel"), "Free coins opened over the Keys panel");
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("keys_panel"));
        rig.Host.StepFrames(2);
        rig.Tap("more_coins");
        Assert.True(rig.IsShown("rewarded_ad_panel"));
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("rewarded_ad_panel"));
        Assert.True(rig.IsShown("settings_panel"));

        // Free coins from "Not enough coins" opens over the purchase prompt: Escape closes it first.
        rig.Menu.go_to_main();
        rig.Settle();
        rig.SetCoins(10);
        rig.OpenLevelSettings();
        rig.Tap("medium_button");
        rig.Tap("buy_button");
        rig.Tap("free_coins_button");
        Assert.True(rig.IsShown("rewarded_ad_panel"));
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("rewarded_ad_panel"));
        Assert.True(rig.IsShown("buy_level_prompt"));
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("buy_level_prompt"));
        Assert.True(rig.IsShown("level_settings_panel"));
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
