using System.Collections;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>The menu's start-up: remote values, the update prompt and the start-up sequence.</summary>
public sealed partial class MainManager
{
    public const string last_build_key = "last_build";
    public const string double_event_key = "double_event";
    public const string no_event = "NONE";

    /// <summary>Set once <see cref="Start2"/> has finished (or handed over to the reopening).</summary>
    public bool started { get; private set; }

    /// <summary>Sets the remote defaults and starts the fetch.</summary>
    public void check_for_updates()
    {
        var remote = current_engine.RemoteConfig;
        remote.SetDefaults(
        [
            new(last_build_key, current_engine.App.Version),
            new(double_event_key, no_event),
        ]);
        fetch_data_async();
    }

    /// <summary>Always fetches (cache age zero); <see cref="fetch_complete"/> runs on the main thread either way.</summary>
    public void fetch_data_async() => current_engine.RemoteConfig.Fetch(TimeSpan.Zero, fetch_complete);

    /// <summary>Activates the fetched values, decides about the update prompt and starts the start-up sequence.</summary>
    public void fetch_complete(RemoteFetchResult obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (IsDestroyed || Engine is null)
        {
            return;
        }

        var engine = current_engine;
        var remote = engine.RemoteConfig;
        remote.Activate();
        var settings = engine.Settings;
        bool show;
        if (obj.Succeeded)
        {
            var latest = remote.GetString(last_build_key) == engine.App.Version;
            settings.SetInt(StoredKeys.UPDATED, latest ? 1 : 0);
            settings.Save();
            show = !latest;
        }
        else
        {
            show = settings.HasKey(StoredKeys.UPDATED) && settings.GetInt(StoredKeys.UPDATED) == 0;
        }

        if (show)
        {
            var prompt = find_data(update_prompt_data);
            set_active(prompt?.Transform.Find("Image/update_button")?.GameObject, MenuLinks.can_open(store_url));
            set_active(prompt, true);
        }

        StartCoroutine(Start2());
    }

    /// <summary>The remote "double_event" value: the id of the double-coins song, or "NONE".</summary>
    public static string double_event() => Engine.Current?.RemoteConfig.GetString(double_event_key) ?? no_event;

    /// <summary>The start-up sequence: services, carousel, rewards, prompts and panels, then taps.</summary>
    public IEnumerator Start2()
    {
        // One frame for the scene's objects to settle; no fixed wait: the menu takes taps as soon as
        // its fader has cleared.
        yield return WaitForEndOfFrame.Instance;

        var engine = current_engine;
        if (engine.GameServices.IsInitialized)
        {
            OnUserLoginSucceeded();
        }
        else
        {
            engine.GameServices.Initialize();
        }

        AchievementManager.init_achievement_manager();
        StartCoroutine(check_rewarded_ad_availability());
        yield return build_songselection_content(entries_per_frame);
        refresh_coins();
        check_daily_bonus();
        check_terms_prompt();
        engine.Ads.GrantConsent("notifications");
        engine.Ads.GrantConsent("ads");
        engine.Ads.SetNetworkOption("promotions", "keep_screen_on", "true");
        show_only(backgrounds, home_backdrop);
        level_viewer = scene_at(carousel_panel)?.Transform.Find("menu_view") as RectTransform;
        show_only(scenes, home_panel);
        current_panel = home_panel;
        if (engine.Settings.HasKey(return_panel_key))
        {
            var back = engine.Settings.GetInt(return_panel_key);
            engine.Settings.DeleteKey(return_panel_key);
            engine.Settings.Save();
            if (back == settings_panel && scene_at(settings_panel) is not null)
            {
                show_only(scenes, settings_panel);
                current_panel = settings_panel;
            }
        }

        if (engine.GameServices is LocalGameServices local)
        {
            foreach (var song in songs)
            {
                if (!string.IsNullOrWhiteSpace(song.leaderboard_name))
                {
                    local.LeaderboardTitles[song.leaderboard_name] = song.song_name;
                }
            }
        }
        if (engine.Settings.GetInt(StoredKeys.ON_MENU) == 1)
        {
            started = true;
            StartCoroutine(reopen_menu_enum());
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        if (theme is not null)
        {
            AudioManager.instance?.fadein_this_audio(theme);
        }

        // Straight from the splash's loading screen: the fader clears at once instead of fading from a
        // blank screen, and taps open with the first frame that shows the home panel.
        foreach (var fader in GameTools.get_fading_ui())
        {
            fader?.CrossFadeAlpha(0, 0, ignoreTimeScale: true);
        }

        yield return null;
        canTap = true;
        started = true;
    }

    private GameObject? scene_at(int index) => (uint)index < (uint)scenes.Length ? scenes[index] : null;

    /// <summary>Deactivates every entry, then activates the one at <paramref name="index"/> (when there is one).</summary>
    private static void show_only(GameObject?[] objects, int index)
    {
        foreach (var o in objects)
        {
            o?.SetActive(false);
        }

        if ((uint)index < (uint)objects.Length)
        {
            objects[index]?.SetActive(true);
        }
    }
}
