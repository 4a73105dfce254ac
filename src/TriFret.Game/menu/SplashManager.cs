using System.Collections;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>
/// The splash scene: prepares the outside services, resets the per-start settings, shows the splash
/// pages with cross-fades and loads the menu scene "Main" in the background behind the loading
/// animation. A click or a key skips the remaining pages.
/// </summary>
public sealed class SplashManager : Behaviour
{
    public const string menu_scene = "Main";

    // A held load reports 0.9 as a sum of single-precision steps, which can fall a hair short.
    private const float ReadyProgress = 0.9f - 1e-4f;

    /// <summary>Full-screen image cross-faded between pages (opaque hides the page).</summary>
    public Image? fading_screen;
    public float fading_time = 0.25f;
    public GameObject?[] scenes = [];
    public float start_seconds = 0.1f;
    public float scene_time = 0.9f;

    /// <summary>Loading animation shown while the menu loads; its animator has a trigger "End". May be empty.</summary>
    public GameObject? loading_object;
    public bool done;
#pragma warning disable CA1708 // the field keeps the name the scene data uses
    public SceneLoadOperation? async;
#pragma warning restore CA1708

    /// <summary>Set by a click or a key: the pages still to come are left out.</summary>
    public bool skipped { get; private set; }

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
        settings.Save();
        TriFret.Game.Feel.FeelSettings.ResetOldAudioOffset(settings);
        StartCoroutine(Start2());
    }

    protected override void Update()
    {
        if (!skipped && (PlayerInput.PointerHeld || PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.Space)
            || PlayerInput.GetKeyDown(Key.Escape) || PlayerInput.GetKeyDown(Key.KeypadEnter)))
        {
            skipped = true;
        }
    }

    /// <summary>The splash sequence: the pages in turn, then the menu's load.</summary>
    public IEnumerator Start2()
    {
        yield return new WaitForSeconds(start_seconds);
        foreach (var page in scenes)
        {
            page?.SetActive(false);
        }

        foreach (var page in scenes)
        {
            if (skipped)
            {
                break;
            }

            page?.SetActive(true);
            fading_screen?.CrossFadeAlpha(0, fading_time, ignoreTimeScale: true);
            yield return wait_unless_skipped(fading_time + 0.05f);
            yield return wait_unless_skipped(scene_time);
            fading_screen?.CrossFadeAlpha(1, fading_time, ignoreTimeScale: true);
            yield return new WaitForSeconds(fading_time + 0.05f);
            page?.SetActive(false);
        }

        var scenesOf = Engine!.Scenes;
        if (loading_object is not null)
        {
            loading_object.SetActive(true);
            async = scenesOf.LoadSceneAsync(menu_scene);
            async.AllowSceneActivation = false;
            StartCoroutine(checkDone());
        }
        else
        {
            scenesOf.LoadSceneAsync(menu_scene);
        }
    }

    /// <summary>Waits until the load is far enough, plays the loading animation's end, then lets the menu in.</summary>
    public IEnumerator checkDone()
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            if (!done)
            {
                yield return new WaitForSeconds(2.5f);
                if (async is { } load && (load.IsDone || load.Progress >= ReadyProgress))
                {
                    done = true;
                }

                continue;
            }

            if (loading_object is null)
            {
                break;
            }

            loading_object.GetComponent<Animator>()?.SetTrigger("End");
            yield return new WaitForSeconds(1.1f);
            break;
        }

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
            waited += Time.DeltaTime;
        }
    }
}
