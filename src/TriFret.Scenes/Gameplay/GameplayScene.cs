using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Scenes.Gameplay;

/// <summary>How the gameplay scene is built: its catalogue and whether the autoplay plays.</summary>
/// <param name="Catalogue">The songs; null loads the catalogue from the engine's app services at build time.</param>
/// <param name="Autoplay">The autoplay plays every note.</param>
public sealed record GameplaySceneOptions(LevelContentManager? Catalogue = null, bool Autoplay = false);

/// <summary>The parts of a built gameplay scene, for the program and tests.</summary>
public sealed record GameplayParts(GameplayManager Manager, GameplayControls Controls, MidiSource Midi, AudioMidiSync Sync, Canvas Canvas);

/// <summary>
/// The gameplay scene "Gameplay": three lanes with their buttons and note templates, the title
/// panel, the countdown, the play display, the power-up, the pause panel, the results strip and the
/// sharing card, all wired to <see cref="GameplayManager"/> by the names and holders it looks up.
/// </summary>
public static partial class GameplayScene
{
    public const string Name = GameplayManager.scene_name;

    /// <summary>Layer of the particle effects, drawn over the interface by the overlay camera.</summary>
    public const int EffectsLayer = 2;

    public static void Register(SceneManager scenes, GameplaySceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, scene => Build(scene, options ?? new GameplaySceneOptions()));
    }

    /// <summary>Loads the catalogue the scene plays, with its backgrounds resolved.</summary>
    public static LevelContentManager LoadCatalogue(AppServices app)
    {
        return SongCatalogue.For(app);
    }

    public static GameplayParts Build(Scene scene, GameplaySceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var engine = scene.Engine;
        var catalogue = options.Catalogue ?? LoadCatalogue(engine.App);

        // Sounds first: the manager's effects and the two themes (only the title theme plays on start).
        var audio = new GameObject("AudioManager");
        var manager = audio.AddComponent<AudioManager>();
        manager.default_time = 1f;
        var effects = new AudioSource[GameplayManager.sfx_count];
        for (var i = 0; i < effects.Length; i++)
        {
            effects[i] = audio.AddComponent<AudioSource>();
            effects[i].PlayOnAwake = false;
            effects[i].Clip = GameplaySounds.SoundEffects[i];
        }

        manager.sound_effects = effects;
        var startTheme = new GameObject("start_theme").AddComponent<AudioSource>();
        startTheme.Clip = GameplaySounds.StartTheme;
        startTheme.Loop = true;
        startTheme.Volume = 0.8f;
        var endTheme = new GameObject("end_theme").AddComponent<AudioSource>();
        endTheme.PlayOnAwake = false;
        endTheme.Clip = GameplaySounds.EndTheme;
        endTheme.Loop = true;

        var camera = GameplayLook.MainCamera();
        var ui = BuildInterface(catalogue);

        // The controller and its children (holders first: its set-up looks for them).
        var controllerObject = new GameObject("GameplayManager");
        var c = controllerObject.Transform;
        Holder(c, "spawn_a_data", ui.Spawns[0]);
        Holder(c, "spawn_b_data", ui.Spawns[1]);
        Holder(c, "spawn_c_data", ui.Spawns[2]);
        Holder(c, "background_content", ui.Background);
        Holder(c, "countdown_data", ui.Countdown);
        Holder(c, "powerup_content_data", ui.Powerup);
        Holder(c, "sharing_content_data", ui.SharingCard);

        // The chart source before its synchroniser, so each frame compares the advanced chart.
        var syncObject = new GameObject("AudioMidiSync", c);
        var midi = syncObject.AddComponent<MidiSource>();
        midi.loop = false;
        midi.playOnAwake = false;
        var syncAudio = syncObject.AddComponent<AudioSource>();
        syncAudio.PlayOnAwake = false;

        // The synchroniser's warm-up unmutes its source; the song is heard from the theme source.
        syncAudio.Volume = 0;
        var sync = syncObject.AddComponent<AudioMidiSync>();
        sync.audioDelay = 0;
        var theme = new GameObject("Theme_Audiosource", c).AddComponent<AudioSource>();
        theme.PlayOnAwake = false;
        new GameObject("screenshot_manager", c).AddComponent<ScreenshotCapture>().ClearColor = GameplayLook.CardBackground;

        var gm = controllerObject.AddComponent<GameplayManager>();
        gm.lyric_text = ui.Lyric;
        gm.lyric_delay = KaraokeTiming.lyric_delay;
        gm.scenes = [ui.Hud, ui.Title, ui.BaseScene, ui.Results];
        gm.pause_scene = ui.Pause;
        gm.frets_templates = ui.Templates;
        gm.level_manager = catalogue;
        gm.background_placed.Add(gm, static (g, copy) => GiveArrangement(g, copy));
        gm.multiplier_text = ui.Multiplier;
        gm.score_text = ui.Score;
        gm.taps_amount_text = ui.Chain;
        gm.start_theme = startTheme;
        gm.end_theme = endTheme;
        gm.main_camera = camera;
        midi.onMidiEvent.Add(gm, static (g, s, e) => g.OnMidiEvent(s, e));
        ui.BindButtons(gm);

        var vibration = controllerObject.AddComponent<PreferencesScript>();
        vibration.pref = PreferencesScript.preference.vibration;
        vibration.on_true.Add(gm, static g => g.set_vibration_enabled(true));
        vibration.on_false.Add(gm, static g => g.set_vibration_enabled(false));
        var height = controllerObject.AddComponent<PreferencesScript>();
        height.pref = PreferencesScript.preference.buttons_height;
        height.on_true.Add(gm, static g => g.buttons_height_preference());

        var controls = new GameObject("Controls").AddComponent<GameplayControls>();
        controls.play_button = ui.PlayButton;
        controls.powerup_button = ui.PowerupButton;
        controls.pause_button = ui.PauseButton;
        controls.resume_button = ui.ResumeButton;
        controls.continue_button = ui.ContinueButton;
        controls.menu_button = ui.MenuButton;
        controls.watch_button = ui.WatchButton;
        controls.exit_button = ui.ExitButton;
        controls.share_button = ui.ShareButton;
        controls.leaderboard_button = ui.LeaderboardButton;
        controls.name_field = ui.Results.Transform.Find("panel/content/panel_D/name_inputfield")?.GetComponent<InputField>();
        controls.autoplay = options.Autoplay;
        if (ui.Hud.GetComponent<GameplaySides>() is { } sides)
        {
            sides.manager = gm;
            sides.practice_line = ui.PracticeLine;
        }

        var status = controls.GameObject.AddComponent<GameplayStatus>();
        status.manager = gm;
        status.preparing = ui.Preparing;
        status.timing = ui.Timing;
        status.grade = ui.Grade;
        status.judgements = ui.Judgements;
        status.summary = ui.Summary;
        status.graph = ui.Graph;
        AddHitErrorBar(engine, ui.Canvas, gm);
        if (ui.Timing.Transform.Parent is { } results)
        {
            controls.offset_button = AddOffsetOffer(results, gm).button;
        }

        return new GameplayParts(gm, controls, midi, sync, ui.Canvas);
    }

    // The song is analysed as the listener hears it: through its source's volume.
    private static float SongGain() =>
        GameObject.Find("Theme_Audiosource")?.GetComponent<AudioSource>()?.Volume ?? 1f;

    private static void Holder(Transform parent, string name, GameObject? target)
    {
        var data = new GameObject(name, parent).AddComponent<AttachedData>();
        data.type = data_type.SceneObject;
        data.scene_object_data = target;
    }

    // A background that follows the notes plays the song's own arrangement, read once per play.
    private static void GiveArrangement(GameplayManager gm, GameObject copy)
    {
        var peaks = copy.AddComponent<RecordedPeaks>();
        gm.song_ready.Add(peaks, static (p, clip) => p.Record(clip, SongGain()));
        if (gm.song_content?.arrangement_file is { } file)
        {
            // Read on a worker: a whole arrangement took a frame's budget to parse on the main thread
            // during the title panel. The background has it long before the song starts.
            var engine = gm.Engine ?? Engine.Current;
            if (engine is null)
            {
                Backgrounds.GiveArrangement(copy, ChartResources.LoadChartFile(file));
                return;
            }

            engine.Prepare("the song's arrangement", () => ChartResources.LoadChartFile(file)).Then(done =>
            {
                if (!copy.IsDestroyed)
                {
                    Backgrounds.GiveArrangement(copy, done.Result);
                }
            });
        }
    }
}
