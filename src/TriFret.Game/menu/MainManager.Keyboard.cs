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
    private static readonly Key[] DigitKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
    private static readonly Key[] KeypadKeys = [Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4];

    private static bool enter_down => PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.KeypadEnter);

    private void handle_keys()
    {
        if (!canTap || FaderGate.covering() || outside_screen_keys() || Feel.FeelPreferences.takes_keys)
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
                play_SFX(6);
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

    private void carousel_keys()
    {
        if (PlayerInput.GetKeyDown(Key.Right))
        {
            next_song();
        }
        else if (PlayerInput.GetKeyDown(Key.Left))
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
        else if (enter_down)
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

        for (var i = 0; i < DigitKeys.Length; i++)
        {
            if (PlayerInput.GetKeyDown(DigitKeys[i]) || PlayerInput.GetKeyDown(KeypadKeys[i]))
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
    /// An open prompt with what Enter and Escape do on it, topmost first. Asked every frame: the
    /// actions are made only for a prompt that is open (in the helpers, so that their captures are
    /// not made on every call).
    /// </summary>
    private (Action? Confirm, Action? Back)? top_prompt()
    {
        if (open(find_data(save_failed_prompt_data)) is { } failed)
        {
            var hide = closer(failed);
            return (hide, hide);
        }

        if (LevelSettings.instance is { } settings && current_panel == level_settings_panel && settings.open_prompt() is { } levelPrompt)
        {
            return levelPrompt;
        }

        if (open(find_data(exit_prompt_data)) is { } exit)
        {
            return (exit_app, exit_closer(exit));
        }

        if (open(find_data(update_prompt_data)) is { } update)
        {
            return (update_button_pressed, closer(update));
        }

        if (open(find_data(terms_prompt_data)) is not null)
        {
            return (terms_accept_button_pressed, null);
        }

        if (open(find_data(daily_bonus_panel_data)) is not null)
        {
            return (claim_daily_bonus, claim_daily_bonus);
        }

        if (open(find_data(rewarded_ad_panel_data)) is { } rewarded)
        {
            return (rewarded_confirm, closer(rewarded));
        }

        if (open(find_data(links_panel_data)) is { } links)
        {
            return (null, closer(links));
        }

        return null;
    }

    private static Action closer(GameObject prompt) => () => prompt.SetActive(false);

    private static Action exit_closer(GameObject prompt) => () =>
    {
        play_SFX(6);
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

    /// <summary>An advertisement card or a services panel is up: Escape closes it, and nothing beneath gets the keys.</summary>
    private bool outside_screen_keys()
    {
        var engine = CurrentEngine;
        if (engine.Ads is LocalAdvertising { Showing: { } card })
        {
            if (PlayerInput.BackKeyDown || (enter_down && card.CountdownFinished))
            {
                card.Close();
            }

            return true;
        }

        if (engine.OutsidePresenter is CanvasOutsidePresenter { PanelView: not null } presenter)
        {
            if (PlayerInput.BackKeyDown)
            {
                presenter.ClosePanel();
            }

            return true;
        }

        return false;
    }
}
