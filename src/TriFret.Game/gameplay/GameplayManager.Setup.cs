using System.Collections;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Audio;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>Scene set-up, the play button and the countdown.</summary>
public sealed partial class GameplayManager
{

    /// <summary>The set-up sequence, started when the controller is created.</summary>
    public IEnumerator Start2()
    {
        yield return new WaitForSeconds(1f);
        var engine = Engine!;
        camera_animator = main_camera?.GetComponent<Animator>();
        if (requested_replay is null)
        {
            // (Watching a replay stores nothing, this included.)
            TriFret.Game.Feel.FeelSettings.ResetOldAudioOffset(engine.Settings);
        }

        strict_timing = TriFret.Game.Feel.FeelSettings.StrictTiming(engine.Settings);

        // A stored choice the menu did not make (an edited settings file) has no song to set up.
        // A replay names its own song and difficulty, so watching one reads (and writes) no stored choice.
        var songs = level_manager?.level_content_array ?? [];
        selected_song = requested_replay is { } wanted ? Array.FindIndex(songs, s => s.id == wanted.song) : engine.Settings.GetInt(StoredKeys.LevelManagerSelected, -1);
        var difficultName = requested_replay?.difficulty.ToString() ?? engine.Settings.GetString(StoredKeys.difficult);
        if (requested_replay is { } missing && selected_song < 0)
        {
            requested_replay = null;
            leave_after_fault($"The replay is of the song \"{missing.song}\", which is not in the catalogue; back to the menu.");
            yield break;
        }

        if ((uint)selected_song >= (uint)songs.Length)
        {
            leave_after_fault($"The stored song index {selected_song} is not a song of the catalogue ({songs.Length} songs); back to the menu.");
            yield break;
        }

        song_content = songs[selected_song];
        if (!try_parse_difficult(difficultName, out var difficult))
        {
            leave_after_fault($"The stored difficulty \"{difficultName}\" is not easy, medium, hard or extreme; back to the menu.");
            yield break;
        }

        if (song_content.midi(difficult) is null)
        {
            leave_after_fault($"The song \"{song_content.id}\" has no {difficultName} chart that loads; back to the menu.");
            yield break;
        }

        if (scenes[1] is { } title)
        {
            if (title.Transform.Find("title_text")?.GetComponent<Label>() is { } titleText)
            {
                titleText.Text = song_content.song_name;
            }

            title.Transform.Find(difficultName + "_subtext")?.GameObject.SetActive(true);
        }

        if (!take_replay(difficult))
        {
            yield break;
        }

        // The song's audio may be rendered off the main thread; it starts now and is awaited at the countdown's end.
        if (!take_practice(song_content.midi(difficult)!))
        {
            yield break;
        }

        song_preparation ??= song_content.prepare_song();
        start_powerup_engine();
        start_karaoke_scene();
        spawn_a = holder("spawn_a_data")?.Transform;
        spawn_b = holder("spawn_b_data")?.Transform;
        spawn_c = holder("spawn_c_data")?.Transform;
        audio_midi_sync = Transform.Find("AudioMidiSync")?.GetComponent<AudioMidiSync>();
        theme_audio_source = Transform.Find("Theme_Audiosource")?.GetComponent<AudioSource>();
        current_dificult = difficult;
        current_speed = speed_of(difficult);
        if (!is_watching)
        {
            engine.Analytics.LogEvent(song_content.id, "Difficult", difficult.ToString());
        }

        if ((song_content.background ?? level_manager?.general_background) is { } background && holder("background_content") is { } backgroundParent)
        {
            background_placed.Invoke(GameObject.Instantiate(background, backgroundParent.Transform));
        }

        foreach (var panel in scenes)
        {
            panel?.SetActive(false);
        }

        scenes[0]?.SetActive(true);
        scenes[1]?.SetActive(true);
        scenes[2]?.SetActive(true);
        GameTools.fadeout();
        yield return new WaitForSeconds(GameTools.get_fading_time());
        canTap = true;
        title_ready();
        engine.Ads.Load(AdKind.Interstitial);
    }

    /// <summary>The play button of the title panel: starts the countdown.</summary>
    public void play_button_pressed()
    {
        if (!canTap)
        {
            return;
        }

        sfx(sfx_play);
        play_continuous_vibration(0.025f, 0f, 0.5f);
        canTap = false;
        advance(play_phase.countdown);
        replay_started();
        StartCoroutine(start_gameplay());
        canPause = true;
    }

    private IEnumerator start_gameplay()
    {
        scenes[1]?.GetComponent<Animator>()?.SetTrigger("End");
        yield return new WaitForSeconds(0.55f);
        var countdown = holder("countdown_data");
        countdown?.GetComponent<Animator>()?.SetTrigger("Start");
        yield return new WaitForSeconds(0.5f);
        for (var i = 0; i < 3; i++)
        {
            play_vibration(0.1f, 0f);
            sfx(sfx_count_beat);
            yield return new WaitForSeconds(1f);
        }

        play_vibration(0.1f, 0f);
        sfx(sfx_count_last);
        yield return new WaitForSeconds(0.5f);

        var song = song_content!;
        // A song still being rendered or decoded holds the countdown's end, showing "preparing".
        var preparation = song_preparation ?? song.prepare_song();
        while (!preparation.IsDone)
        {
            preparing = true;
            preparing_progress = preparation.Progress;
            yield return null;
        }

        preparing = false;
        var clip = preparation.Clip;
        if (clip is null || audio_midi_sync is null || theme_audio_source is null || midi_source is null)
        {
            leave_after_fault($"The song \"{song.id}\" has no audio that plays; back to the menu.");
            yield break;
        }

        if (start_theme is not null)
        {
            AudioManager.instance?.fadeout_this_audio(start_theme, 2f);
        }

        countdown?.SetActive(false);
        scenes[1]?.SetActive(false);
        canTap = true;
        audio_midi_sync.audioSource!.Clip = clip;
        theme_audio_source.Clip = clip;
        song_ready.Invoke(clip);
        var midi = midi_source;
        midi.clip = play_chart(current_dificult);
        midi.speed = chart_speed(current_dificult);
        var delay = start_delay(current_dificult) - (float)song_lead_seconds();
        restart_chart_parity();
        audio_midi_sync.Play();
        yield return wait_start_delay(audio_midi_sync, midi, delay);
        if (audio_midi_sync.isSyncing)
        {
            leave_after_fault($"The song \"{song.id}\" has audio that does not start playing; back to the menu.");
            yield break;
        }

        if (GameObject.FindWithTag("Background")?.GetComponent<Visuals.DelayEvent>() is { } delayed)
        {
            delayed.activate_delay_event();
        }

        play_song_at(theme_audio_source, song_start_late);
        advance(play_phase.playing);
        practice_passes = is_practice ? 1 : 0;
        practice_lyrics();
        start_karaoke();
        StartCoroutine(practice is { loop: true } ? practice_loop() : check_end());
        set_fret_can_tap(true);
    }

    /// <summary>
    /// The start delay, counted on the chart's own clock. The chart only starts once the
    /// synchroniser's warm-up has heard the song move (a frame or more after <c>Play</c>), and a
    /// note starts moving one frame after it is spawned (its move routine waits a frame), so the
    /// audible song starts when the chart has run the start delay plus that one frame. This is the
    /// one place that lag is taken out; half a frame of slack keeps float sums from costing a frame.
    /// How far the chart has run past that moment is left in <see cref="song_start_late"/>.
    /// </summary>
    private IEnumerator wait_start_delay(AudioMidiSync sync, MidiSource midi, float delay)
    {
        song_start_late = 0;
        var asked = Time.GameTime;
        while (sync.isSyncing)
        {
            // A song that never leaves its first sample (too short, or a dead output) cannot be played.
            if (Time.GameTime - asked > give_up_waiting_for_audio)
            {
                yield break;
            }

            yield return null;
        }

        // A chart shorter than the delay stops its clock at its end; game time counts the rest.
        var chartStarted = Time.GameTime;
        double ran() => midi.clip is { } chart && midi.time < chart.length ? midi.timeSeconds : Time.GameTime - chartStarted;
        while (ran() < delay + (Time.DeltaTime * 0.5f))
        {
            yield return null;
        }

        song_start_late = ran() - (delay + Time.DeltaTime);
    }

    private double song_start_late;

    private AudioPreparation? song_preparation;

    /// <summary>How far the song's audio is prepared (0 to 1) while <see cref="preparing"/>.</summary>
    public float preparing_progress { get; private set; }

    /// <summary>Seconds the countdown waits for the song's audio to start moving before giving up on the song.</summary>
    public const float give_up_waiting_for_audio = 5f;

    /// <summary>The object a holder child of the controller points at.</summary>
    private GameObject? holder(string name) => Transform.Find(name)?.GetComponent<AttachedData>()?.scene_object_data;

    /// <summary>A choice or a song that cannot be played: one log line, then the way back to the menu.</summary>
    private void leave_after_fault(string message)
    {
        Log.Error(message);
        canTap = false;
        StartCoroutine(back_button_pressed_enum());
    }
}
