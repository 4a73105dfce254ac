using System.Collections;
using System.Globalization;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>Buying a difficulty, the coin count-down, the play button and the keyboard's way in.</summary>
public sealed partial class LevelSettings
{
    /// <summary>The chosen difficulty, or null before a choice.</summary>
    public GameplayManager.dificulties? chosen =>
        isEasy ? GameplayManager.dificulties.easy
        : isMedium ? GameplayManager.dificulties.medium
        : isHard ? GameplayManager.dificulties.hard
        : isExtreme ? GameplayManager.dificulties.extreme
        : null;

    /// <summary>Pays the chosen difficulty's play cost and starts the song through the menu controller.</summary>
    public void level_settings_play_pressed()
    {
        if (!canTap || song is not { } s || data is null || MainManager.instance is not { } menu || menu.is_leaving)
        {
            return;
        }

        if (chosen is not { } d)
        {
            AudioManager.instance?.play_SFX(MenuSfx.start);
            menu.play_continuous_vibration(0.025f, 0, 1f);
            return;
        }

        if (data["money"].AsInt < s.play_cost(d))
        {
            show_no_money(s.play_cost(d));
            return;
        }

        canTap = false;
        menu.go_to_gameplay(d, data);
        AudioManager.instance?.play_SFX(MenuSfx.start);
        menu.play_continuous_vibration(0.025f, 0, 1f);
    }

    /// <summary>
    /// The purchase prompt's confirmation: unlocks the difficulty whose title the prompt shows. The
    /// unlock, the coins and the achievement count are saved together before anything is shown as
    /// done; a failed save undoes the unlock and the coins and reports nothing.
    /// </summary>
    public void buy_level()
    {
        if (!canTap || song is not { } s || data is null || score_data is null)
        {
            return;
        }

        var d = buy_prompt_easy_title is { GameObject.ActiveSelf: true } ? GameplayManager.dificulties.easy
            : buy_prompt_medium_title is { GameObject.ActiveSelf: true } ? GameplayManager.dificulties.medium
            : buy_prompt_hard_title is { GameObject.ActiveSelf: true } ? GameplayManager.dificulties.hard
            : GameplayManager.dificulties.extreme;
        if (unlocked(d))
        {
            buy_level_prompt?.SetActive(false);
            return;
        }

        var cost = s.cost(d);
        var money = data["money"].AsInt;
        if (money < cost)
        {
            show_no_money(cost);
            return;
        }

        canTap = false;
        var flag = data["unlocked_songs"][s.id];
        var name = d.ToString();
        flag[name] = true;
        data["money"] = PlayerDocuments.money_after(money, -(long)cost);

        // The unlock, the coins and the purchase's achievement count are one save: all or none.
        var counted = AchievementManager.count_unlocked(d);
        if (MainManager.instance?.save_data(data, score_data, counted is null ? null : AchievementManager.record_of(counted)) != true)
        {
            flag[name] = false;
            data["money"] = money;
            canTap = true;
            buy_level_prompt?.SetActive(false);
            MainManager.instance?.show_save_failed();
            return;
        }

        set_unlocked(d);
        button(d)?.Transform.Find("PS")?.GameObject.GetComponent<ParticleSystem>()?.Play();
        show_lock(d);

        // The next difficulty of the chain opens at once, not at the next visit.
        set_chain_tappable();
        buy_level_prompt?.SetActive(false);
        MainManager.instance?.refresh_coin_counter();
        if (counted is not null)
        {
            AchievementManager.report_unlocked(d, counted);
        }

        StartCoroutine(level_buy_animation_enum(money, cost));
    }

    /// <summary>Counts the coin label down by <paramref name="cost"/> from the coins held now.</summary>
    public void level_buy_animation(int cost)
    {
        if (data is not null)
        {
            StartCoroutine(level_buy_animation_enum(data["money"].AsInt, cost));
        }
    }

    /// <summary>The save behind a purchase or a play failed: taps again, the coins on disk shown.</summary>
    public void show_save_failed()
    {
        canTap = true;
        update_money();
    }

    /// <summary>A digit key: the difficulty's button, when it is tappable.</summary>
    public void press_difficulty(int index)
    {
        if ((uint)index >= 4 || button((GameplayManager.dificulties)index) is not { Interactable: true })
        {
            return;
        }

        difficulty_pressed((GameplayManager.dificulties)index);
    }

    /// <summary>
    /// An arrow key only moves the choice: in the list it moves the pointer; on the play
    /// confirmation it chooses the neighbouring difficulty when that one is bought, and otherwise
    /// goes back to the list with the pointer on it. It never opens a purchase.
    /// </summary>
    public void move_focus(int step)
    {
        if (!canTap)
        {
            return;
        }

        var next = Math.Clamp(key_focus + step, 0, 3);
        if (box_B is { ActiveSelf: true } && next != key_focus)
        {
            if (unlocked((GameplayManager.dificulties)next))
            {
                difficulty_pressed((GameplayManager.dificulties)next);
                return;
            }

            choose_again();
        }

        key_focus = next;
        show_focus();
    }

    /// <summary>Enter: plays the chosen difficulty, or presses the one the arrows point at.</summary>
    public void enter_pressed()
    {
        if (box_B is { ActiveSelf: true })
        {
            level_settings_play_pressed();
        }
        else
        {
            press_difficulty(key_focus);
        }
    }

    /// <summary>The panel's open prompt (the no-money prompt over the purchase prompt) with what Enter and Escape do on it, or null.</summary>
    internal (GameObject Prompt, Action? Confirm, Action? Back)? open_prompt()
    {
        // Asked every frame: the actions are made only for an open prompt, in the helper.
        if (no_money_prompt is { ActiveInHierarchy: true } poor)
        {
            var hide = closer(poor);
            return (poor, hide, hide);
        }

        if (buy_level_prompt is { ActiveInHierarchy: true } buy)
        {
            return (buy, buy_level, closer(buy));
        }

        return null;
    }

    private static Action closer(GameObject prompt) => () => prompt.SetActive(false);

    /// <summary>"Not enough coins": how many are missing for <paramref name="cost"/>, and where coins come from.</summary>
    private void show_no_money(int cost)
    {
        AudioManager.instance?.play_SFX(MenuSfx.refused);
        var missing = Math.Max(1, cost - (data?["money"].AsInt ?? 0));
        set_text(no_money_text, $"You need {NumberText.N0(missing)} more {(missing == 1 ? "coin" : "coins")}.");
        no_money_prompt?.SetActive(true);
    }

    private IEnumerator level_buy_animation_enum(int shown, int cost)
    {
        var final = shown - cost;

        // A cost under 10 has no tenth to step by; it counts down by one.
        var step = Math.Max(1, cost / 10);
        while (true)
        {
            if (final >= shown)
            {
                set_text(level_money_text, final.ToString(CultureInfo.InvariantCulture));
                break;
            }

            yield return WaitForEndOfFrame.Instance;
            shown -= step;
            set_text(level_money_text, shown.ToString(CultureInfo.InvariantCulture));
        }

        canTap = true;
    }

    private void set_unlocked(GameplayManager.dificulties d)
    {
        switch (d)
        {
            case GameplayManager.dificulties.easy:
                canEasy = true;
                break;
            case GameplayManager.dificulties.medium:
                canMedium = true;
                break;
            case GameplayManager.dificulties.hard:
                canHard = true;
                break;
            default:
                canExtreme = true;
                break;
        }
    }

    private void show_focus()
    {
        for (var i = 0; i < all.Length; i++)
        {
            if (button(all[i])?.TargetGraphic is Image image)
            {
                image.OutlineWidth = i == key_focus ? 3 : 0;
                image.OutlineColor = UiTheme.Accent;
            }
        }
    }
}
