using System.Collections;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>Rewarded advertisements, the daily bonus, the terms and update prompts and the sign-in.</summary>
public sealed partial class MainManager
{
    public const string rewarded_ad_button_data = "rewarded_ad_button_data";
    public const string rewarded_ad_panel_data = "rewarded_ad_panel_data";
    public const string daily_bonus_panel_data = "daily_bonus_panel_data";
    public const string terms_prompt_data = "terms_prompt_data";
    public const string update_prompt_data = "update_prompt_data";
    public const string achievements_button_data = "achievements_button_data";
    public const string general_leaderboards_button_data = "general_leaderboards_button_data";
    public const string save_failed_prompt_data = "save_failed_prompt_data";
    public const string coins_text_data = "coins_text_data";

    /// <summary>Seconds the watch button waits for a ready advertisement before it gives up and gives the allowance back.</summary>
    public const float ad_wait_limit = 10f;

    /// <summary>The rewarded panel's line while no promotion is ready.</summary>
    public const string waiting_for_promotion = "Preparing a promotion…";

    /// <summary>The rewarded panel's line once the day's promotions are used up.</summary>
    public const string none_left_today = "No promotions left today. Come back tomorrow.";

    private bool promotion_ready;
    private Action? completed_handler;
    private Action? skipped_handler;
    private DateTime? offered_day;

    /// <summary>Once per menu start: loads the advertisements and shows the watch button as soon as one is ready.</summary>
    public IEnumerator check_rewarded_ad_availability()
    {
        var ads = current_engine.Ads;
        ads.GrantConsent("promotions");
        ads.Load(AdKind.Rewarded);
        ads.Load(AdKind.Interstitial);
        yield return WaitForEndOfFrame.Instance;
        while (!ads.IsReady(AdKind.Rewarded))
        {
            yield return new WaitForSeconds(5f);
        }

        promotion_ready = true;
        show_remaining(find_data(rewarded_ad_panel_data));
    }

    /// <summary>Opens the rewarded-advertisement panel, renewing the day's allowance on a new day.</summary>
    public void more_disks_button_pressed()
    {
        if (!canTap || find_data(rewarded_ad_panel_data) is not { } panel)
        {
            return;
        }

        var settings = current_engine.Settings;
        var today = DayText.today(calendar);
        if (settings.HasKey(StoredKeys.Reward_Ad_Remaining))
        {
            // Only a later day renews it: a clock moved back must not refill the allowance.
            if (DayText.read(settings.GetString(StoredKeys.Last_Session)) is not { } last || today > last)
            {
                settings.SetString(StoredKeys.Last_Session, DayText.write(today));
                settings.SetInt(StoredKeys.Reward_Ad_Remaining, reward_ad_per_day);
                settings.Save();
            }
        }
        else
        {
            settings.SetInt(StoredKeys.Reward_Ad_Remaining, reward_ad_per_day);
            settings.SetString(StoredKeys.Last_Session, DayText.write(today));
            settings.Save();
        }

        if (panel.Transform.Find("Image/reward_text")?.GameObject.GetComponent<Label>() is { } reward)
        {
            reward.Text = "x" + NumberText.N0(ad_reward);
        }

        show_remaining(panel);
        panel.SetActive(true);
        play_vibration(0.025f, 0);
    }

    /// <summary>Watches one advertisement: the allowance is used when it starts.</summary>
    public void rewarded_ad_button_pressed()
    {
        var settings = current_engine.Settings;
        if (!canTap || settings.GetInt(StoredKeys.Reward_Ad_Remaining) == 0)
        {
            return;
        }

        canTap = false;
        settings.SetInt(StoredKeys.Reward_Ad_Remaining, settings.GetInt(StoredKeys.Reward_Ad_Remaining) - 1);
        settings.Save();
        show_remaining(find_data(rewarded_ad_panel_data));
        StartCoroutine(show_rewarded_enum());
    }

    public void RewardedAdCompletedHandler(string network, string placement)
    {
        var money = data["money"].AsInt;
        data["money"] = PlayerDocuments.money_after(money, ad_reward);
        if (!save_data())
        {
            data["money"] = money;
            show_save_failed();
            return;
        }

        refresh_coins();
        set_active(find_data(rewarded_ad_panel_data), false);
        play_continuous_vibration(0.1f, 0, 1f);
    }

    /// <summary>
    /// Pays nothing, and the allowance spent at the start stays spent.
    /// </summary>
    public void RewardedAdSkippedHandler(string network, string placement) => set_active(find_data(rewarded_ad_panel_data), false);

    /// <summary>
    /// At every menu start: offers the bonus when today is later than the day of the last claim
    /// (or of the first start), whatever happened in between; an offer not claimed is made again at
    /// every start of its day. The amount keeps growing when the last claim was yesterday and starts
    /// again at 25 after a missed day. A clock moved back offers nothing and changes nothing.
    /// </summary>
    public void check_daily_bonus()
    {
        var settings = current_engine.Settings;
        var today = DayText.today(calendar);
        var last = settings.HasKey(StoredKeys.LAST_INIT) ? DayText.read(settings.GetString(StoredKeys.LAST_INIT)) : null;
        if (last is not { } claimed)
        {
            // No record (a first start, or one that cannot be read): the streak starts from today.
            settings.SetString(StoredKeys.LAST_INIT, DayText.write(today));
            settings.SetInt(StoredKeys.DB_AMOUNT, daily_bonus_start);
            settings.Save();
            return;
        }

        if (today <= claimed)
        {
            return;
        }

        if (claimed.AddDays(1) != today && settings.GetInt(StoredKeys.DB_AMOUNT) != daily_bonus_start)
        {
            settings.SetInt(StoredKeys.DB_AMOUNT, daily_bonus_start);
            settings.Save();
        }

        if (find_data(daily_bonus_panel_data) is { } panel)
        {
            if (panel.Transform.Find("Image/earn_amount_text")?.GameObject.GetComponent<Label>() is { } amount)
            {
                amount.Text = "x" + NumberText.N0(settings.GetInt(StoredKeys.DB_AMOUNT));
            }

            panel.SetActive(true);
        }

        offered_day = today;
    }

    /// <summary>The daily bonus panel's button: once per offer; the claim records its day with the coins.</summary>
    public void claim_daily_bonus()
    {
        if (offered_day is not { } day)
        {
            return;
        }

        offered_day = null;
        var panel = find_data(daily_bonus_panel_data);
        set_active(panel, false);
        var settings = current_engine.Settings;
        var amount = settings.GetInt(StoredKeys.DB_AMOUNT);
        var lastClaim = settings.GetString(StoredKeys.LAST_INIT);
        var money = data["money"].AsInt;
        data["money"] = PlayerDocuments.money_after(money, amount);
        settings.SetInt(StoredKeys.DB_AMOUNT, PlayerDocuments.money_after(amount, daily_bonus_amount));
        settings.SetString(StoredKeys.LAST_INIT, DayText.write(day));
        if (!save_data())
        {
            data["money"] = money;
            settings.SetInt(StoredKeys.DB_AMOUNT, amount);
            settings.SetString(StoredKeys.LAST_INIT, lastClaim);
            settings.Save();
            offered_day = day;
            set_active(panel, true);
            show_save_failed();
            return;
        }

        refresh_coins();
        play_SFX(MenuSfx.confirm);
    }

    public void check_terms_prompt()
    {
        if (!current_engine.Settings.HasKey(StoredKeys.TERMS_ACCEPTED))
        {
            set_active(find_data(terms_prompt_data), true);
        }
    }

    public void terms_accept_button_pressed()
    {
        var settings = current_engine.Settings;
        settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        settings.Save();
        set_active(find_data(terms_prompt_data), false);
        play_SFX(MenuSfx.confirm);
    }

    /// <summary>Declining the terms quits, as a declined licence does.</summary>
    public void terms_decline_button_pressed() => exit_app();

    /// <summary>Escape on the terms prompt: the exit prompt over it (Quit, or Stay to read on).</summary>
    public void terms_back_pressed()
    {
        play_SFX(MenuSfx.back);
        set_active(find_data(exit_prompt_data), true);
    }

    /// <summary>Opens the terms page; the prompt stays open.</summary>
    public void terms_other_button_pressed() => MenuLinks.open(terms_url);

    /// <summary>Opens the app's store page.</summary>
    public void update_button_pressed() => MenuLinks.open(store_url);

    /// <summary>
    /// Also called directly by Start2 when the game services are already initialized, in place of
    /// starting them.
    /// </summary>
    public void OnUserLoginSucceeded() => set_services_buttons(true);

    public void OnUserLoginFailed() => set_services_buttons(false);

    public void achievement_button_pressed()
    {
        if (canTap)
        {
            current_engine.GameServices.ShowAchievements();
        }
    }

    public void general_leaderboards_button_pressed()
    {
        if (canTap)
        {
            current_engine.GameServices.ShowLeaderboards();
        }
    }

    /// <summary>Tells the player a save failed; the coins shown are the coins on disk again.</summary>
    public void show_save_failed()
    {
        LevelSettings.instance?.show_save_failed();
        // Reads the coins from memory, so a caller must put the old amount back before calling
        // show_save_failed.
        refresh_coins();
        set_active(find_data(save_failed_prompt_data), true);
    }

    /// <summary>Shows the coins of <see cref="data"/> in the menu's coin counter and the level settings' one.</summary>
    public void refresh_coins()
    {
        refresh_coin_counter();
        LevelSettings.instance?.update_money();
    }

    /// <summary>Shows the coins of <see cref="data"/> in the menu's coin counter only (the level settings count a purchase down themselves).</summary>
    public void refresh_coin_counter()
    {
        if (find_data(coins_text_data)?.GetComponent<Label>() is { } label)
        {
            label.Text = NumberText.N0(data["money"].AsLong);
        }
    }

    private IEnumerator show_rewarded_enum()
    {
        var ads = current_engine.Ads;
        var waited = 0f;
        while (!ads.IsReady(AdKind.Rewarded))
        {
            if (waited >= ad_wait_limit)
            {
                give_back_allowance("no advertisement became ready");
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
            waited += Time.UnscaledDeltaTime;
        }

        if (!ads.ShowRewarded())
        {
            give_back_allowance("the advertisement could not be shown");
            yield break;
        }

        canTap = true;
    }

    private void give_back_allowance(string why)
    {
        Log.Info($"MainManager: {why}; the day's allowance is given back.");
        var settings = current_engine.Settings;
        settings.SetInt(StoredKeys.Reward_Ad_Remaining, Math.Min(reward_ad_per_day, settings.GetInt(StoredKeys.Reward_Ad_Remaining) + 1));
        settings.Save();
        show_remaining(find_data(rewarded_ad_panel_data));
        canTap = true;
    }

    /// <summary>The day's count, and the watch button only when a promotion is ready and one is left today.</summary>
    private void show_remaining(GameObject? panel)
    {
        var settings = current_engine.Settings;
        var left = settings.HasKey(StoredKeys.Reward_Ad_Remaining) ? settings.GetInt(StoredKeys.Reward_Ad_Remaining) : reward_ad_per_day;
        var label = panel?.Transform.Find("remaining_text_data")?.GameObject.GetComponent<AttachedData>()?.scene_object_data?.GetComponent<Label>();
        if (label is not null)
        {
            label.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        set_active(find_data(rewarded_ad_button_data), promotion_ready && left > 0);
        if (panel?.Transform.Find("Image/waiting_text")?.GameObject.GetComponent<Label>() is { } waiting)
        {
            waiting.Text = left > 0 ? waiting_for_promotion : none_left_today;
        }
    }

    private void set_services_buttons(bool tappable)
    {
        foreach (var name in (ReadOnlySpan<string>)[achievements_button_data, general_leaderboards_button_data])
        {
            if (find_data(name)?.GetComponent<Button>() is { } button)
            {
                button.Interactable = tappable;
            }
        }
    }

    private void register_outside_handlers(bool add)
    {
        if (Engine is not { } engine)
        {
            return;
        }

        completed_handler ??= () => RewardedAdCompletedHandler("local", "rewarded");
        skipped_handler ??= () => RewardedAdSkippedHandler("local", "rewarded");
        if (add)
        {
            engine.Ads.RewardedCompleted += completed_handler;
            engine.Ads.RewardedSkipped += skipped_handler;
            engine.GameServices.SignInSucceeded += OnUserLoginSucceeded;
            engine.GameServices.SignInFailed += OnUserLoginFailed;
        }
        else
        {
            engine.Ads.RewardedCompleted -= completed_handler;
            engine.Ads.RewardedSkipped -= skipped_handler;
            engine.GameServices.SignInSucceeded -= OnUserLoginSucceeded;
            engine.GameServices.SignInFailed -= OnUserLoginFailed;
        }
    }
}
