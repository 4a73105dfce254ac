using System.Collections;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>
/// The splash scene: prepares the outside services, resets the per-start settings and loads the menu
/// scene "Main" in the background from the start. On the first start of each version of the game it
/// shows the splash pages with cross-fades first; any key or click, however short, skips them. Then
/// the loading animation shows for as long as the menu is still loading (its scene and the song
/// catalogue), and the menu comes in as soon as it is ready.
/// </summary>
public sealed class SplashManager : Behaviour
{
    public const string menu_scene = "Main";

    /// <summary>Stored text: the version whose first start has shown the pages.</summary>
    public const string pages_seen_key = "splash_pages_version";

    // A held load reports 0.9 as a sum of single-precision steps, which can fall a hair short.
    private const float ready_progress = 0.9f - 1e-4f;

    /// <summary>Full-screen image cross-faded between pages (opaque hides the page).</summary>
    public Image? fading_screen;
    public float fading_time = 0.25f;
    public GameObject?[] scenes = [];
    public float scene_time = 0.9f;

    /// <summary>Seconds each page stays at most, by page (a page past the end takes <see cref="scene_time"/>); a key or click ends them sooner.</summary>
    public float[] page_seconds = [];

    /// <summary>Loading animation shown while the menu loads; its animator has a trigger "End". May be empty.</summary>
    public GameObject? loading_object;

    /// <summary>True once the menu needs nothing more (set by <see cref="menu_ready"/>, or by a test).</summary>
    public Func<bool>? menu_ready;
    public bool done;
#pragma warning disable CA1708 // the field keeps the name the scene data uses
    public SceneLoadOperation? async;
#pragma warning restore CA1708

    /// <summary>Set by a click or a key: the pages still to come are left out.</summary>
    public bool skipped { get; private set; }

    /// <summary>Whether this start shows the pages (the first start of this version).</summary>
    public bool shows_pages { get; private set; }

    protected override void Awake()
    {
        var engine = Engine!;
        engine.GameServices.Initialize();
        engine.Haptics.Initialize();
        engine.App.KeepScreenAwake = true;
        engine.App.TargetFrameRate = 60;
        var settings = engine.Settings;
        settings.SetInt(StoredKeys.ON_MENU, 0);
        settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, 3);
        settings.SetInt(StoredKeys.LevelManagerSelected, -1);

        // A start opens on the home panel, even when the last run ended in the calibration.
        settings.DeleteKey(MainManager.return_panel_key);
        shows_pages = settings.GetString(pages_seen_key) != engine.App.Version;
        settings.Save();
        TriFret.Game.Feel.FeelSettings.ResetOldAudioOffset(settings);
        StartCoroutine(Start2());
    }

    protected override void Update()
    {
        // Any key, and a press that went down and up within one frame, count.
        if (!skipped && (PlayerInput.PointerWentDown || PlayerInput.PointerHeld || PlayerInput.AnyKeyDown))
        {
            skipped = true;
        }
    }

    /// <summary>The splash sequence: the menu's load from the start; the pages on a version's first start; the loading animation while anything is left.</summary>
    public IEnumerator Start2()
    {
        var scenesOf = Engine!.Scenes;
        async = scenesOf.LoadSceneAsync(menu_scene);
        async.AllowSceneActivation = false;
        foreach (var page in scenes)
        {
            page?.SetActive(false);
        }

        if (shows_pages)
        {
            for (var i = 0; i < scenes.Length && !skipped; i++)
            {
                // The first page is there from the first frame (never a black screen); the next fade in.
                var page = scenes[i];
                page?.SetActive(true);
                fading_screen?.CrossFadeAlpha(0, i == 0 ? 0 : fading_time, ignoreTimeScale: true);
                if (i > 0)
                {
                    yield return wait_unless_skipped(fading_time + 0.05f);
                }
                else
                {
                    // Seen once it is on screen: a start cut short later still counts.
                    var settings = Engine.Settings;
                    settings.SetString(pages_seen_key, Engine.App.Version);
                    settings.Save();
                }

                yield return wait_unless_skipped(i < page_seconds.Length ? page_seconds[i] : scene_time);
                if (skipped)
                {
                    page?.SetActive(false);
                    break;
                }

                fading_screen?.CrossFadeAlpha(1, fading_time, ignoreTimeScale: true);
                yield return wait_unless_skipped(fading_time + 0.05f);
                page?.SetActive(false);
            }
        }

        // The loading animation is never under the fader: the fader clears for it.
        fading_screen?.CrossFadeAlpha(0, skipped || !shows_pages ? 0 : fading_time, ignoreTimeScale: true);
        loading_object?.SetActive(true);
        StartCoroutine(checkDone());
    }

    /// <summary>Waits, frame by frame, until the menu scene is prepared and what it needs is loaded, then lets it in.</summary>
    public IEnumerator checkDone()
    {
        while (!done)
        {
            if (async is { } load && (load.IsDone || load.Progress >= ready_progress) && (menu_ready?.Invoke() ?? true))
            {
                done = true;
                break;
            }

            yield return null;
        }

        loading_object?.GetComponent<Animator>()?.SetTrigger("End");
        if (async is not null)
        {
            async.AllowSceneActivation = true;
        }
    }

    private IEnumerator wait_unless_skipped(float seconds)
    {
        var waited = 0f;
        while (waited < seconds && !skipped)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
    }
}
