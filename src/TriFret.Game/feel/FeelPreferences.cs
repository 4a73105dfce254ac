using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Feel;

/// <summary>
/// The play-feel rows of the menu's settings: the audio and visual offsets in 1 ms steps, the
/// hit-error bar switch, the way to the calibration screen, and the key-binding panel (choose an
/// action, press its new key; a refused key shows why; reset restores the defaults). Every change is
/// stored at once. While the key panel is open it takes the keyboard, so Escape closes it and no key
/// pressed for a binding reaches the menu. Main thread only.
/// </summary>
public sealed class FeelPreferences : Behaviour
{
    /// <summary>The rows of the running menu.</summary>
    [ThreadStatic]
    public static FeelPreferences? Instance;

    public const string CalibrateScene = "Calibrate";

    // Scene settings.
    public Label? AudioValue;
    public Label? VisualValue;
    public Switch? BarSwitch;
    public Switch? StrictSwitch;
    public GameObject? KeysPanel;
    public Label? KeysMessage;

    /// <summary>The key labels of the panel, one per action in <see cref="KeyAction"/> order.</summary>
    public Label?[] KeyLabels = new Label?[Enum.GetValues<KeyAction>().Length];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private KeyBindings keys = new();
    private long keys_closed_frame = -1;

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Waiting { get; private set; }

    /// <summary>The keyboard belongs to the key panel this frame (the menu leaves its keys alone).</summary>
    public static bool TakesKeys => Instance is { } p && (p.KeysPanel is { ActiveInHierarchy: true } || p.keys_closed_frame == Time.FrameCount);

    public KeyBindings Keys => keys;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        keys = KeyBindings.Load(Settings);
        if (BarSwitch is not null)
        {
            BarSwitch.SetIsOnWithoutNotify(FeelSettings.HitErrorBar(Settings));
            BarSwitch.SnapLook();
        }

        if (StrictSwitch is not null)
        {
            StrictSwitch.SetIsOnWithoutNotify(FeelSettings.StrictTiming(Settings));
            StrictSwitch.SnapLook();
        }

        KeysPanel?.SetActive(false);
        refresh();
    }

    private StoredSettings Settings => (Engine ?? throw new InvalidOperationException("The settings rows run in a scene.")).Settings;

    public void NudgeAudio(int ms) => nudge(FeelSettings.AudioOffsetKey, FeelSettings.AudioOffsetMs(Settings) + ms);

    public void NudgeVisual(int ms) => nudge(FeelSettings.VisualOffsetKey, FeelSettings.VisualOffsetMs(Settings) + ms);

    public void SetHitErrorBar(bool on)
    {
        Settings.SetInt(FeelSettings.HitErrorBarKey, on ? 1 : 0);
        save_or_log();
    }

    public void SetStrictTiming(bool on)
    {
        Settings.SetInt(FeelSettings.StrictTimingKey, on ? 1 : 0);
        save_or_log();
    }

    public void OpenCalibration()
    {
        if (Engine is { } engine && engine.Scenes.IsRegistered(CalibrateScene))
        {
            // The menu comes back on the settings, where the player left it.
            engine.Settings.SetInt(Menu.MainManager.return_panel_key, Menu.MainManager.settings_panel);
            engine.Settings.Save();
            engine.Scenes.LoadScene(CalibrateScene);
        }
    }

    public void OpenKeys()
    {
        keys = KeyBindings.Load(Settings);
        Waiting = null;
        say("Choose an action, then press its key.");
        KeysPanel?.SetActive(true);
        refresh();
    }

    public void CloseKeys()
    {
        Waiting = null;
        KeysPanel?.SetActive(false);
        keys_closed_frame = Time.FrameCount;
    }

    /// <summary>The next key pressed becomes <paramref name="action"/>'s.</summary>
    public void Choose(KeyAction action)
    {
        Waiting = action;
        say($"Press a key for {ActionName(action)} (Escape cancels).");
        refresh();
    }

    public void ResetKeys()
    {
        keys.Reset();
        Waiting = null;
        say(keys.Save(Settings) ? "Keys reset to the defaults." : "The keys could not be saved.");
        refresh();
    }

    /// <summary>Binds the waiting action to <paramref name="key"/>; a refusal is shown and nothing changes.</summary>
    public void KeyPressed(Key key)
    {
        if (Waiting is not { } action)
        {
            return;
        }

        Waiting = null;
        if (key == Key.Escape)
        {
            say("Choose an action, then press its key.");
        }
        else if (keys.TryBind(action, key) is { } problem)
        {
            say(problem);
        }
        else
        {
            say(keys.Save(Settings) ? $"{ActionName(action)}: {KeyNames.Printed(key)}." : "The keys could not be saved.");
        }

        refresh();
    }

    protected override void Update()
    {
        if (KeysPanel is not { ActiveInHierarchy: true })
        {
            return;
        }

        if (Waiting is null)
        {
            if (PlayerInput.BackKeyDown)
            {
                CloseKeys();
            }

            return;
        }

        foreach (var key in AllKeys)
        {
            if (key != Key.None && PlayerInput.GetKeyDown(key))
            {
                KeyPressed(key);
                return;
            }
        }
    }

    /// <summary>How an action is named on the panel.</summary>
    public static string ActionName(KeyAction action) => action switch
    {
        KeyAction.LaneA => "Lane 1",
        KeyAction.LaneB => "Lane 2",
        KeyAction.LaneC => "Lane 3",
        KeyAction.SwipeUp => "Swipe up",
        KeyAction.SwipeDown => "Swipe down",
        KeyAction.SwipeLeft => "Swipe left",
        KeyAction.SwipeRight => "Swipe right",
        KeyAction.PowerUp => "Power-up",
        _ => "Pause",
    };

    private void nudge(string key, int ms)
    {
        if (!FeelSettings.Store(Settings, key, ms))
        {
            Log.Warning("The play-feel settings could not be saved.");
        }

        refresh();
    }

    private void save_or_log()
    {
        if (!Settings.Save())
        {
            Log.Warning("The play-feel settings could not be saved.");
        }
    }

    private void say(string text)
    {
        if (KeysMessage is not null)
        {
            KeysMessage.Text = text;
        }
    }

    private void refresh()
    {
        if (AudioValue is not null)
        {
            AudioValue.Text = Ms(FeelSettings.AudioOffsetMs(Settings));
        }

        if (VisualValue is not null)
        {
            VisualValue.Text = Ms(FeelSettings.VisualOffsetMs(Settings));
        }

        foreach (var action in Enum.GetValues<KeyAction>())
        {
            if (KeyLabels[(int)action] is { } label)
            {
                label.Text = Waiting == action ? "..." : KeyNames.Printed(keys[action]);
            }
        }
    }

    /// <summary>An offset as the rows show it: "+12 ms", "0 ms", "-8 ms".</summary>
    public static string Ms(int ms) => ms switch
    {
        > 0 => string.Create(CultureInfo.InvariantCulture, $"+{ms} ms"),
        < 0 => string.Create(CultureInfo.InvariantCulture, $"-{-ms} ms"),
        _ => "0 ms",
    };
}
