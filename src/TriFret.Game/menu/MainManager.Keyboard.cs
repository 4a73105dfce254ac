using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;

namespace TriFret.Game.Menu;

/// <summary>
/// The back key and the keyboard. Keys call the same operations as the buttons, under the same
/// guards; they act only while taps are allowed and the fader is clear. An open prompt takes the
/// keys before the panel beneath it: Enter confirms it, Escape closes it.
/// </summary>
public sealed partial class MainManager
{
    private static readonly Key[] digit_keys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
    private static readonly Key[] keypad_keys = [Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4];

    private static bool enter_down => PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.KeypadEnter);

    private void handle_keys()
    {
        if (sliding && !FaderGate.covering())
        {
            slide_keys();
            return;
        }

        if (!canTap || FaderGate.covering() || outside_screen_keys() || Feel.FeelPreferences.TakesKeys)
        {
            return;
        }

        if (top_prompt() is { } prompt)
        {
            if (enter_down)
            {
                prompt.Confirm?.Invoke();
            }
            else if (PlayerInput.BackKeyDown)
            {
                prompt.Back?.Invoke();
            }

            return;
        }

        if (PlayerInput.BackKeyDown)
        {
            back_key();
            return;
        }

        switch (current_panel)
        {
            case home_panel when enter_down:
                open_song_selection();
                break;
            case carousel_panel:
                carousel_keys();
                break;
            case level_settings_panel:
                level_settings_keys();
                break;
        }
    }

    /// <summary>The back key on a panel: the exit prompt on the home panel, else one step back.</summary>
    private void back_key()
    {
        switch (current_panel)
        {
            case home_panel:
                play_SFX(MenuSfx.back);
                set_active(find_data(exit_prompt_data), true);
                break;
            case carousel_panel:
                exit_song_selection();
                break;
            case level_settings_panel:
                go_back_from_play();
                break;
            default:
                go_to_main();
                break;
        }
    }

    /// <summary>Keys during a carousel slide: paging turns it; Enter and Escape wait for its end.</summary>
    private void slide_keys()
    {
        if (enter_down)
        {
            after_the_slide(play_song_pressed);
        }
        else if (PlayerInput.BackKeyDown)
        {
            after_the_slide(exit_song_selection);
        }
        else
        {
            carousel_keys();
        }
    }

    /// <summary>An arrow key went down this frame, or has been held long enough to page again (a steady page rate).</summary>
    private bool arrow_pages(Key key)
    {
        var now = Time.UnscaledTime;
        if (PlayerInput.GetKeyDown(key))
        {
            held_arrow = key;
            next_held_page = now + hold_delay;
            return true;
        }

        if (held_arrow == key && PlayerInput.GetKey(key) && now >= next_held_page)
        {
            next_held_page = Math.Max(next_held_page + hold_interval, now);
            return true;
        }

        return false;
    }

    private Key held_arrow;
    private double next_held_page;

    private void carousel_keys()
    {
        if (arrow_pages(Key.Right))
        {
            next_song();
        }
        else if (arrow_pages(Key.Left))
        {
            previous_song();
        }
        else if (PlayerInput.GetKeyDown(Key.Home))
        {
            first_button_pressed();
        }
        else if (PlayerInput.GetKeyDown(Key.End))
        {
            last_button_pressed();
        }
        else if (enter_down && canTap)
        {
            play_song_pressed();
        }
    }

    private static void level_settings_keys()
    {
        if (LevelSettings.instance is not { } settings)
        {
            return;
        }

        for (var i = 0; i < digit_keys.Length; i++)
        {
            if (PlayerInput.GetKeyDown(digit_keys[i]) || PlayerInput.GetKeyDown(keypad_keys[i]))
            {
                settings.press_difficulty(i);
                return;
            }
        }

        if (PlayerInput.GetKeyDown(Key.Left) || PlayerInput.GetKeyDown(Key.Up))
        {
            settings.move_focus(-1);
        }
        else if (PlayerInput.GetKeyDown(Key.Right) || PlayerInput.GetKeyDown(Key.Down))
        {
            settings.move_focus(1);
        }
        else if (enter_down)
        {
            settings.enter_pressed();
        }
    }

    /// <summary>
    /// The prompt drawn on top, with what Enter and Escape do on it: one modal at a time owns the
    /// keys, and it is the one the player sees (a prompt opened over another is closed first). Asked
    /// every frame: the actions are made only for the prompt found (in the helpers, so that their
    /// captures are not made on every call).
    /// </summary>
    private (Action? Confirm, Action? Back)? top_prompt()
    {
        var level = LevelSettings.instance is { } settings && current_panel == level_settings_panel ? settings.open_prompt() : null;
        var top = level?.Prompt;
        foreach (var name in prompt_names)
        {
            if (open(find_data(name)) is { } prompt && (top is null || drawn_above(prompt.Transform, top.Transform)))
            {
                top = prompt;
            }
        }

        if (top is null)
        {
            return null;
        }

        if (level is { } l && top == l.Prompt)
        {
            return (l.Confirm, l.Back);
        }

        if (top == find_data(exit_prompt_data))
        {
            return (exit_app, exit_closer(top));
        }

        if (top == find_data(update_prompt_data))
        {
            return (MenuLinks.can_open(store_url) ? update_button_pressed : closer(top), closer(top));
        }

        if (top == find_data(terms_prompt_data))
        {
            return (terms_accept_button_pressed, terms_back_pressed);
        }

        if (top == find_data(daily_bonus_panel_data))
        {
            return (claim_daily_bonus, claim_daily_bonus);
        }

        if (top == find_data(rewarded_ad_panel_data))
        {
            return (rewarded_confirm, closer(top));
        }

        if (top == find_data(links_panel_data))
        {
            return (null, closer(top));
        }

        // The failed-save notice: either key closes it.
        var hide = closer(top);
        return (hide, hide);
    }

    private static readonly string[] prompt_names =
    [
        save_failed_prompt_data, exit_prompt_data, update_prompt_data, terms_prompt_data,
        daily_bonus_panel_data, rewarded_ad_panel_data, links_panel_data,
    ];

    /// <summary>True when <paramref name="a"/> is drawn after (over) <paramref name="b"/>: later in the hierarchy's order, or inside it.</summary>
    public static bool drawn_above(Transform a, Transform b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var (da, db) = (depth(a), depth(b));
        var insideB = false;
        while (da > db)
        {
            a = a.Parent!;
            da--;
            insideB = true;
        }

        while (db > da)
        {
            b = b.Parent!;
            db--;
        }

        if (a == b)
        {
            return insideB;
        }

        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }

        return a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    private static int depth(Transform t)
    {
        var n = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            n++;
        }

        return n;
    }

    private static Action closer(GameObject prompt) => () => prompt.SetActive(false);

    private static Action exit_closer(GameObject prompt) => () =>
    {
        play_SFX(MenuSfx.back);
        prompt.SetActive(false);
    };

    private void rewarded_confirm()
    {
        if (find_data(rewarded_ad_button_data) is { ActiveInHierarchy: true })
        {
            rewarded_ad_button_pressed();
        }
    }

    private static GameObject? open(GameObject? prompt) => prompt is { ActiveInHierarchy: true } ? prompt : null;

    /// <summary>An advertisement card or a services panel is up: it owns the keys itself (in the input step), and nothing beneath gets them.</summary>
    private static bool outside_screen_keys()
    {
        var engine = current_engine;
        return engine.Ads is LocalAdvertising { Showing: not null } || engine.OutsidePresenter is CanvasOutsidePresenter { PanelView: not null };
    }
}
