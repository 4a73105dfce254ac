using System.Collections;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>Pause, resume and the ways out of the scene.</summary>
public sealed partial class GameplayManager
{
    // What the last pause actually paused, so that a resume restarts exactly that and nothing the
    // pause found stopped (the chart before the countdown, the song during the start delay).
    private bool paused_sync;
    private bool paused_theme;
    private bool pause_pending_sync;

    public void pause_game()
    {
        if (!canTap)
        {
            return;
        }

        sfx(sfx_pause);
        play_vibration(0.1f, 0.1f);
        record_action(ReplayAction.Pause);
        paused_frame = Time.FrameCount;
        advance(play_phase.paused);
        canTap = false;
        var sync = audio_midi_sync;
        paused_sync = sync is not null && sync.isPlaying && !sync.isSyncing && midi_source is { isPlaying: true };
        pause_pending_sync = sync is not null && sync.isSyncing;
        if (paused_sync)
        {
            sync!.Pause();
        }

        paused_theme = theme_audio_source is { IsPlaying: true };
        if (paused_theme)
        {
            theme_audio_source!.Pause();
        }

        Time.TimeScale = 0;
        pause_scene?.SetActive(true);
        set_fret_can_tap(false);
    }

    private long resumed_frame = -1;
    private long paused_frame = -1;

    /// <summary>The game paused or resumed in this frame: the key that did it does not undo it.</summary>
    public bool pause_changed_this_frame => paused_frame == Time.FrameCount || resumed_frame == Time.FrameCount;

    public void unpause_game()
    {
        if (is_paused)
        {
            record_action(ReplayAction.Resume, Time.FrameCount - paused_frame);
        }

        resumed_frame = Time.FrameCount;
        end_pause();
        canTap = true;
        Time.TimeScale = 1;
        if (paused_sync)
        {
            audio_midi_sync?.Play();
        }

        if (paused_theme)
        {
            theme_audio_source?.UnPause();
        }

        paused_sync = paused_theme = pause_pending_sync = false;
        pause_scene?.SetActive(false);
        set_fret_can_tap(true);
        sfx(sfx_play);
        play_vibration(0.025f, 0f);
    }

    /// <summary>
    /// A pause that came during the synchroniser's warm-up: the warm-up ends on audio time, which
    /// the pause does not stop, so the chart it starts is paused here in the frame after.
    /// </summary>
    private void hold_sync_started_during_pause()
    {
        if (pause_pending_sync && is_paused && audio_midi_sync is { isSyncing: false } sync && midi_source is { isPlaying: true })
        {
            sync.Pause();
            paused_sync = true;
            pause_pending_sync = false;
        }
    }

    public void back_button_pressed()
    {
        canTap = false;
        StartCoroutine(back_button_pressed_enum());
    }

    public void menu_button_pressed()
    {
        if (leaving)
        {
            return;
        }

        if (end_theme is not null)
        {
            AudioManager.instance?.fadeout_this_audio(end_theme);
        }

        var settings = Engine!.Settings;
        if (is_watching)
        {
            // A replay watched changes nothing stored, not even the promotions' pacing.
            canTap = false;
            StartCoroutine(back_button_pressed_enum());
            return;
        }

        var count = settings.GetInt(StoredKeys.INTERSTITIAL_AD_COUNT) + 1;
        settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, count);
        settings.Save();
        if (count != 4)
        {
            canTap = false;
            StartCoroutine(back_button_pressed_enum());
            return;
        }

        settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, 0);
        if (Engine.Ads.IsReady(Platform.Outside.AdKind.Interstitial) && Engine.Ads.ShowInterstitial())
        {
            waiting_for_interstitial = true;
            return;
        }

        canTap = false;
        StartCoroutine(back_button_pressed_enum());
    }

    private bool waiting_for_interstitial;

    public void InterstitialAdCompletedHandler(string network, string location)
    {
        canTap = false;
        StartCoroutine(back_button_pressed_enum());
    }

    // The advertising stand-in's closed event carries no arguments.
    private void on_interstitial_closed()
    {
        if (waiting_for_interstitial)
        {
            waiting_for_interstitial = false;
            InterstitialAdCompletedHandler("local", "results");
        }
    }

    /// <summary>Plays the song again: the overlay covers the screen and the scene loads anew.</summary>
    public void reload_scene() => StartCoroutine(reload_scene_enum());

    private IEnumerator reload_scene_enum()
    {
        yield return null;
        GameTools.fadein();
        yield return new WaitForSeconds(0.4f);
        // Playing a practice again practises the same section.
        request_practice(practice);
        Engine!.Scenes.LoadSceneAsync(Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>The way back to the menu. Until a menu scene is registered it ends the run.</summary>
    public IEnumerator back_button_pressed_enum()
    {
        if (leaving)
        {
            yield break;
        }

        advance(play_phase.leaving);
        GameTools.fadein();
        Time.TimeScale = 1;
        var settings = Engine!.Settings;
        settings.SetInt(StoredKeys.ON_MENU, 1);
        settings.Save();
        sfx(sfx_pause);
        if (end_theme is not null)
        {
            AudioManager.instance?.fadeout_this_audio(end_theme);
        }

        yield return new WaitForSeconds(0.4f);
        left?.Invoke(this);
        if (Engine.Scenes.IsRegistered(menu_scene_name))
        {
            Engine.Scenes.LoadSceneAsync(menu_scene_name);
        }
        else
        {
            Engine.App.Quit();
        }
    }
}
