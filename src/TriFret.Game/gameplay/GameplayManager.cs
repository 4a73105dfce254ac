using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.Json;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The controller of the gameplay scene: one song on one difficulty, from the title panel through
/// the countdown and the song to the results. The other parts of this class add the chart-to-note
/// conversion, haptics, scoring and power-up, pause and end, results, karaoke and sharing.
/// Main thread only.
/// </summary>
public sealed partial class GameplayManager : Behaviour
{
    /// <summary>The controller of the running scene, or null.</summary>
    // Per thread, like Engine.Current: engines stepped on separate threads each see their own.
    [ThreadStatic]
    public static GameplayManager? instance;

    public Label? lyric_text;
    public float lyric_delay;
    public GameObject?[] scenes = new GameObject?[4];
    public GameObject? pause_scene;
    public GameObject?[] frets_templates = new GameObject?[4];
    public LevelContentManager? level_manager;
    public Label? multiplier_text;
    public Label? score_text;
    public Label? taps_amount_text;
    public AudioSource? start_theme;
    public AudioSource? end_theme;
    public dificulties current_dificult;
    public bool canTap;
    public int selected_song;
    public Transform? spawn_a;
    public Transform? spawn_b;
    public Transform? spawn_c;
    public float current_speed;

    /// <summary>The score, kept by <see cref="keeper"/>.</summary>
    public int score
    {
        get => keeper.Score;
        set => keeper.Score = value;
    }

    /// <summary>The score multiplier, kept by <see cref="keeper"/>.</summary>
    public int multiplier_value => keeper.Multiplier;
    public AudioMidiSync? audio_midi_sync;
    public AudioSource? theme_audio_source;
    public Animator? camera_animator;
    public bool vibration_enabled = true;
    public bool canPause;

    /// <summary>Consecutive hits, kept by <see cref="keeper"/>.</summary>
    public int multiplier_counter => keeper.Chain;
    public bool block_midi_event = true;
    public bool isLoadingPowerup;
    public bool isPowerupAvailable;
    public bool canLoad = true;
    public RectTransform? powerup_content;
    public GameObject? powerup_PS;
    public RectTransform? powerup_loader;
    public Animator? powerup_animator;
    public ParticleSystem? powerup_golden_PS;
    public Coroutine? powerup_loading;
    public Coroutine? show_powerup_content;
    public Coroutine? hide_powerup_content;
    public JsonNode? lyric;
    public Coroutine? hide_karaoke;
    public Coroutine? show_karaoke;

    /// <summary>The main camera whose animator shakes on a miss (scene setting).</summary>
    public GameObject? main_camera;

    /// <summary>What happened in this play, beyond the score: counts, chain and hit timing.</summary>
    public PlayRecord record = new();

    /// <summary>The chart source that plays the difficulty's chart (the synchroniser's).</summary>
    public MidiSource? midi_source => audio_midi_sync?.midiSource;

    /// <summary>The catalogue entry being played; null before set-up or when the stored index is bad.</summary>
    public LevelContent? song_content { get; private set; }

    /// <summary>
    /// Raised with the song's background copy as soon as it is placed under "background_content", so
    /// the scene can hand it what only the scene knows (the song's arrangement for a background that
    /// follows the notes).
    /// </summary>
    public EventList<GameObject> background_placed = new();

    /// <summary>Raised with the song's audio once it is ready, before it is heard.</summary>
    public EventList<AudioClip> song_ready = new();

    /// <summary>Waiting for the song's audio to be ready at the countdown.</summary>
    public bool preparing { get; private set; }

    /// <summary>Raised when the way back to the menu loads the menu (or ends the run when there is none).</summary>
    public event Action<GameplayManager>? left;

    public dificulties get_difficult() => current_dificult;

    protected override void Awake()
    {
        instance = this;
        StartCoroutine(Start2());
    }

    protected override void OnEnable()
    {
        if (Engine is { } engine)
        {
            engine.Ads.InterstitialClosed += on_interstitial_closed;
        }
    }

    protected override void OnDisable()
    {
        if (Engine is { } engine)
        {
            engine.Ads.InterstitialClosed -= on_interstitial_closed;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        hold_sync_started_during_pause();
        // Escape that resumed the game this frame does not pause it again.
        if (PlayerInput.BackKeyDown && started && canTap && !pause_changed_this_frame)
        {
            pause_game();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (canTap && started && canPause)
        {
            if (hasFocus)
            {
                unpause_game();
            }
            else
            {
                pause_game();
            }
        }
    }

    public void set_vibration_enabled(bool vibration_enabled) => this.vibration_enabled = vibration_enabled;

    /// <summary>Raises the three buttons (and their lanes with them).</summary>
    public void buttons_height_preference()
    {
        if (GameObject.Find("Content/Canvas/base_scene/pivots") is { Transform: RectTransform pivots })
        {
            pivots.AnchoredPosition = new System.Numerics.Vector2(0, 80);
        }
    }

    public void set_fret_can_tap(bool can)
    {
        foreach (var fret in GameObject.FindGameObjectsWithTag("Fret"))
        {
            fret.GetComponent<FretButton>()?.set_can_tap(can);
        }
    }

    private void sfx(int index) => AudioManager.instance?.play_SFX(index);
}
