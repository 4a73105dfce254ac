using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The desktop's controls of the gameplay scene: puts <see cref="GameplayInput"/> in front of the
/// engine's input source while the scene runs (lane keys, swipe keys and the autoplay), and maps
/// Enter and the player's power-up and pause keys (Space and P by default) to the play, power-up and pause buttons, each only while that button is shown
/// and can be pressed. Escape is the controller's back key. Main thread only.
/// </summary>
public sealed class GameplayControls : Behaviour
{
    public Button? play_button;
    public Button? powerup_button;
    public Button? pause_button;

    /// <summary>The pause panel's resume button: the pause key and Escape press it while paused.</summary>
    public Button? resume_button;

    /// <summary>The results' high-score continue button and menu button: Enter presses the one that is shown.</summary>
    public Button? continue_button;

    public Button? menu_button;

    /// <summary>The results' "Watch replay": W presses it once the results are done.</summary>
    public Button? watch_button;

    /// <summary>The pause panel's "Back to menu": M presses it.</summary>
    public Button? exit_button;

    /// <summary>The results' share, leaderboard and offset-offer buttons: S, B and O press them.</summary>
    public Button? share_button;

    public Button? leaderboard_button;
    public Button? offset_button;

    /// <summary>The high-score name field: it takes the keyboard when the name entry comes into view.</summary>
    public InputField? name_field;
    private bool name_focused;

    /// <summary>The autoplay plays every note; the player's lane keys are then ignored.</summary>
    public bool autoplay;

    private GameplayInput? _input;
    private InputSystem? system;
    private readonly Autoplayer player = new();
    private Action<GameplayInput>? plan;
    private KeyBindings _keys = new();

    /// <summary>The player's keys, read from the stored settings when the scene starts.</summary>
    public KeyBindings keys => _keys;

    /// <summary>The touches source while the scene runs.</summary>
    public GameplayInput? input => _input;

    protected override void Awake()
    {
        if (Engine is { } engine)
        {
            _keys = KeyBindings.Load(engine.Settings);
        }

        system = Engine?.GetSystem<InputSystem>();
        if (system is not null)
        {
            _input = new GameplayInput(system.Source)
            {
                keys = _keys,
                keys_open = lanes_open,
                planner = autoplay ? plan ??= player.plan : null,
            };
            system.Source = _input;
        }
    }

    protected override void OnDestroy()
    {
        if (system is not null && _input is not null && system.Source == _input)
        {
            system.Source = _input.inner;
        }    }

    /// <summary>The autoplay plays, unless a replay is being watched: the replay's touches are the player's then.</summary>
    private bool autoplaying => autoplay && GameplayManager.instance is not { is_watching: true };

    protected override void Update()
    {
        if (_input is not null)
        {
            _input.planner = autoplaying ? plan ??= player.plan : null;
        }

        GameplayManager.instance?.replay_step();
        if (watch_button is not null && GameplayManager.instance is { } shown)
        {
            watch_button.GameObject.SetActive(shown is { results_done: true, finished_replay: not null });
        }
        if (autoplaying)
        {
            autoplay_panels();
        }

        // A promotion card over the scene takes Enter: it closes the card once it may.
        if (Engine?.Ads is LocalAdvertising { Showing: { } card })
        {
            if (PlayerInput.GetKeyDown(Key.Enter) && card.CanClose)
            {
                card.Close();
            }

            return;
        }

        if (GameplayManager.instance is { is_paused: true } paused)
        {
            if (!paused.pause_changed_this_frame && (PlayerInput.GetKeyDown(_keys[KeyAction.Pause]) || PlayerInput.BackKeyDown))
            {
                press(resume_button);
            }
            else if (PlayerInput.GetKeyDown(Key.M))
            {
                press(exit_button);
            }

            return;
        }

        results_keys();

        if (PlayerInput.GetKeyDown(Key.Enter))
        {
            press(play_button);
            if (GameplayManager.instance is { results_shown: true } gm)
            {
                if (!gm.results_done)
                {
                    // A page still showing: Enter moves on to the next.
                    gm.results_next_pressed();
                }
                else if (gm is { new_highscore: true, name_entered: false })
                {
                    press(continue_button);
                }
                else if (gm.results_done)
                {
                    press(menu_button);
                }
            }
        }

        // While a replay plays, its power-up is the replay's.
        if (PlayerInput.GetKeyDown(_keys[KeyAction.PowerUp]) && GameplayManager.instance is not { is_watching: true })
        {
            press(powerup_button);
        }

        if (PlayerInput.GetKeyDown(_keys[KeyAction.Pause]))
        {
            press(pause_button);
        }
    }

    /// <summary>
    /// The results' letter keys, once the results are done: W watches the replay, S shares, B opens the
    /// leaderboard, O takes the offset offer. While the name field has the keyboard the letters are
    /// the name's; it takes the keyboard when the name entry comes into view, so a name is typed there.
    /// </summary>
    private void results_keys()
    {
        if (GameplayManager.instance is not { results_done: true } gm)
        {
            return;
        }

        if (gm is { new_highscore: true, name_entered: false } && !name_focused && name_field is { IsActiveAndEnabled: true } field)
        {
            name_focused = true;
            system?.Focus(field);
        }

        if (system?.FocusedField is not null)
        {
            return;
        }

        if (PlayerInput.GetKeyDown(Key.W))
        {
            press(watch_button);
        }
        else if (PlayerInput.GetKeyDown(Key.S))
        {
            press(share_button);
        }
        else if (PlayerInput.GetKeyDown(Key.B))
        {
            press(leaderboard_button);
        }
        else if (PlayerInput.GetKeyDown(Key.O))
        {
            press(offset_button);
        }
    }

    private double title_shown_at = double.NaN;

    /// <summary>Seconds the autoplay leaves the title panel up before it presses play.</summary>
    public float title_linger = 1.5f;

    /// <summary>
    /// The autoplay's buttons: play on the title panel and the power-up. The results are the
    /// player's: the autoplay presses nothing there (a run that must get through them presses Enter).
    /// </summary>
    private void autoplay_panels()
    {
        if (GameplayManager.instance is not { } gm)
        {
            return;
        }

        // The title panel stays a moment, as for a player reading it.
        if (gm.canTap && gm.started && !gm.countdown_started && !gm.is_paused)
        {
            title_shown_at = double.IsNaN(title_shown_at) ? Time.UnscaledTime : title_shown_at;
            if (Time.UnscaledTime - title_shown_at >= title_linger)
            {
                press(play_button);
            }
        }

        if (gm.isPowerupAvailable && gm.canTap)
        {
            press(powerup_button);
        }
    }

    /// <summary>Lane and swipe keys act while a song can be played: not paused, not over, not under autoplay.</summary>
    private bool lanes_open() => !autoplaying && GameplayManager.instance is { is_paused: false, started: true, results_shown: false };

    private static void press(Button? button)
    {
        if (button is not null && button.IsActiveAndEnabled && button.Interactable)
        {
            button.Click();
        }
    }
}
