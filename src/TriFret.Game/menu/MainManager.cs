using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>
/// The menu controller: panels and their backdrops, the song carousel, the hand-over to the level
/// settings and the gameplay scene, rewards and prompts, the back key and the keyboard. Found by
/// others through <see cref="instance"/> while the menu scene runs. This part holds the fields and
/// the lifecycle; the other parts hold one concern each.
/// </summary>
public sealed partial class MainManager
{
    public const int start_money = 275;
    public const int ad_reward = 100;
    public const int reward_ad_per_day = 3;
    public const int daily_bonus_amount = 25;
    public const int daily_bonus_start = 25;

    /// <summary>Panel indices the code relies on.</summary>
    public const int home_panel = 0;
    public const int credits_panel = 1;
    public const int settings_panel = 2;

    /// <summary>Stored integer: the panel the next menu start opens on (the settings, after calibration); removed when read.</summary>
    public const string return_panel_key = "menu_return_panel";
    public const int carousel_panel = 4;
    public const int level_settings_panel = 5;

    /// <summary>Backdrop indices the code relies on.</summary>
    public const int home_backdrop = 0;
    public const int carousel_backdrop = 1;
    public const int credits_backdrop = 2;
    public const int level_settings_backdrop = 3;

    /// <summary>
    /// The live controller while the menu scene runs; cleared when it is removed. Kept per thread like
    /// <see cref="Engine.Current"/>, so engines stepped on separate threads each see their own.
    /// </summary>
    [ThreadStatic]
    public static MainManager? instance;

    /// <summary>The menu's panels (editor setting); see the panel indices.</summary>
    public GameObject?[] scenes = [];

    /// <summary>The backdrops (editor setting); see the backdrop indices.</summary>
    public GameObject?[] backgrounds = [];

    /// <summary>The menu music (editor setting).</summary>
    public AudioSource? theme;

    /// <summary>False until the start-up lets the player tap; every button handler does nothing while it is false.</summary>
    public bool canTap;

    /// <summary>The carousel position: 0 is the leftmost entry, which shows the last catalogue entry.</summary>
    public int current_level;

    /// <summary>The number of songs, taken when the carousel is built.</summary>
    public int level_amount;

    /// <summary>The sliding strip of the carousel (child "menu_view" of the carousel panel).</summary>
    public RectTransform? level_viewer;

    public bool vibration_enabled = true;

    /// <summary>Plays the previews: the audio source on the child "preview_song_player".</summary>
    public AudioSource? preview_song_player;

    /// <summary>The carousel entry at <see cref="current_level"/>.</summary>
    public SongItem? current_song_item;

    /// <summary>The terms page opened by the terms prompt's second button (build setting; this build shows its terms on the prompt and has none).</summary>
    public string terms_url = "";

    /// <summary>The app's store page opened by the update prompt (build setting; without one the prompt has no Update button).</summary>
    public string store_url = "";

    /// <summary>The panel shown now (an index into <see cref="scenes"/>).</summary>
    public int current_panel { get; private set; }

    /// <summary>The clock the day texts are taken from: the app's calendar (the system's, or a fixed one in tests).</summary>
    public TimeProvider calendar = TimeProvider.System;

    protected override void Awake()
    {
        instance = this;
        calendar = Engine?.App.Calendar ?? TimeProvider.System;
    }

    // The data and the fetch wait for the first frame, so a scene builder (or a test) can finish
    // setting the editor values of an object that is active as it is made.
    protected override void Start()
    {
        instance = this;
        check_data();
        check_for_updates();
    }

    protected override void OnEnable() => register_outside_handlers(true);

    protected override void OnDisable() => register_outside_handlers(false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        handle_keys();
        show_near_entries();
    }

    /// <summary>The object held by the named child's <see cref="AttachedData"/>, or null.</summary>
    internal GameObject? find_data(string name) => find_holder(name)?.scene_object_data;

    internal AttachedData? find_holder(string name) => Transform.Find(name)?.GameObject.GetComponent<AttachedData>();

    /// <summary>Hides a prompt; bound to the close buttons of prompts and cards.</summary>
    public void close_prompt(GameObject prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        prompt.SetActive(false);
    }

    public void set_cantap(bool canTap) => this.canTap = canTap;

    /// <summary>Quits the app (the exit prompt's confirmation).</summary>
    public void exit_app() => current_engine.App.Quit();

    public void set_vibration_enabled(bool vibration_enabled) => this.vibration_enabled = vibration_enabled;

    /// <summary>A short pulse through the haptics library, while vibration is on.</summary>
    public void play_vibration(float intense, float roughness)
    {
        if (vibration_enabled)
        {
            current_engine.Haptics.Pulse(intense, roughness);
        }
    }

    /// <summary>A continuous vibration of <paramref name="duration"/> seconds, while vibration is on.</summary>
    public void play_continuous_vibration(float intense, float roughness, float duration)
    {
        if (vibration_enabled)
        {
            current_engine.Haptics.Continuous(intense, roughness, duration);
        }
    }

    private static void play_SFX(int index) => AudioManager.instance?.play_SFX(index);

    private static void set_active(GameObject? target, bool active) => target?.SetActive(active);
}
