using System.Reflection;
using System.Runtime.CompilerServices;
using TriFret.Game.Common;
using TriFret.Game.Menu;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>
/// The menu scene "Main": six panels with their backdrops (home, credits, settings, a spare one,
/// the song carousel and the level settings), the prompts as cards over a dimmed menu, the coin
/// counter, the fader, and the menu controller with its named holders.
/// </summary>
public static partial class MainScene
{
    public const string Name = "Main";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    // The code the menu's build and its first frames run: the widgets, the menu and its backdrops.
    private static readonly string[] WarmedNamespaces =
    [
        "TriFret.Game.Menu", "TriFret.Scenes.Main", "TriFret.Platform.UI", "TriFret.Platform.Animation",
        "TriFret.Game.Visuals", "TriFret.Scenes.Visuals", "TriFret.Game.Common", "TriFret.Game.Progress",
        "TriFret.Platform.Rendering",
    ];

    /// <summary>
    /// Pays on a worker, while the splash shows, what the menu's build would pay on first use in its
    /// one frame: its types loaded and their code compiled, its sound effects made. Returns the
    /// methods compiled. Touches no engine object.
    /// </summary>
    public static int WarmUp()
    {
        MenuSounds.All();

        // The particles' default material and its soft dot are made on first use: the level settings' bursts would make them in the build.
        RuntimeHelpers.RunClassConstructor(typeof(Platform.Rendering.ParticleSystem).TypeHandle);
        _ = Platform.Rendering.Texture.SoftDot;
        var compiled = 0;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in new[] { typeof(MainManager).Assembly, typeof(MainScene).Assembly, typeof(Canvas).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || Array.IndexOf(WarmedNamespaces, type.Namespace) < 0)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
                    {
                        // A method the runtime will not compile ahead (an extern, a special one): it compiles on first use.
                    }
                }
            }
        }

        return compiled;
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        var canvas = Ui.Canvas("Menu");

        // A wide window widens the menu: the panels stay centred, the backdrops and the corners' buttons
        // move out to the window's edges, and the carousel shows its neighbouring songs. Nothing spills
        // past the canvas (glows).
        canvas.GrowsWide = true;
        canvas.GameObject.AddComponent<RectMask>();
        var root = canvas.Transform;
        var menuObject = new GameObject("MainManager");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MainManager>();
        menu.level_manager = MenuCatalogue.For(engine);

        // The preference defaults are written before any switch wakes, so that a first run shows the
        // stored defaults instead of "off"; the controller follows the vibration preference from the start.
        var vibration = new GameObject("vibration_preference", menuObject.Transform).AddComponent<PreferencesScript>();
        vibration.pref = PreferencesScript.preference.vibration;
        vibration.manage_preferences();
        vibration.on_true.Add(menu, m => m.set_vibration_enabled(true));
        vibration.on_false.Add(menu, m => m.set_vibration_enabled(false));
        var b = new Builder(menu, root);

        menu.backgrounds = [b.Backdrop("backdrop_home", 0), b.Backdrop("backdrop_carousel", 1), b.Backdrop("backdrop_credits", 2), b.Backdrop("backdrop_level", 3)];
        var home = b.Home();
        var credits = b.Credits();
        var settings = b.SettingsPanel();
        var spare = MenuLook.Full(root, "spare_panel").GameObject;
        var carousel = b.Carousel();
        var level = b.LevelSettingsPanel();
        menu.scenes = [home, credits, settings, spare, carousel, level];
        foreach (var panel in menu.scenes)
        {
            // Only the level settings stay active, so that they register before the start-up hides the panels.
            panel!.SetActive(panel == level);
        }

        b.CoinPill();
        b.Prompts();
        b.Fader();
        b.Sounds();
        var preview = new GameObject("preview_song_player", menuObject.Transform).AddComponent<AudioSource>();
        preview.PlayOnAwake = false;
        preview.Loop = true;
        menu.preview_song_player = preview;
        menuObject.SetActive(true);
    }

    /// <summary>Builds the parts; holds what several parts need.</summary>
    private sealed partial class Builder(MainManager menu, Transform root)
    {
        public MainManager Menu { get; } = menu;

        public Transform Root { get; } = root;

        /// <summary>The backdrops' calm switches, which the "high_performance" switch turns.</summary>
        public List<BackgroundCalm> Calms { get; } = [];

        /// <summary>A child of the controller named <paramref name="name"/> whose holder points at <paramref name="target"/>.</summary>
        public AttachedData Holder(string name, GameObject? target, Transform? under = null)
        {
            var holder = new GameObject(name, under ?? Menu.Transform).AddComponent<AttachedData>();
            holder.type = data_type.SceneObject;
            holder.scene_object_data = target;
            return holder;
        }

        /// <summary>A holder child inside a UI tree (a zero-size element, so layouts and hit tests skip it).</summary>
        public static AttachedData UiHolder(Transform parent, string name, GameObject? target)
        {
            var holder = Ui.Element(parent, name).GameObject.AddComponent<AttachedData>();
            holder.type = data_type.SceneObject;
            holder.scene_object_data = target;
            return holder;
        }

        public GameObject Backdrop(string name, int kind)
        {
            var back = Ui.Panel(Root, name, UiTheme.Background, 0);
            back.Rect().Fill();
            back.RaycastTarget = false;
            var (a, c) = kind switch
            {
                0 => (UiTheme.Accent, MenuLook.Purple),
                1 => (MenuLook.Purple, UiTheme.Success),
                2 => (UiTheme.Success, UiTheme.Accent),
                _ => (UiTheme.Warning, MenuLook.Purple),
            };
            Image[] glows =
            [
                BackdropMotion.Glow(back.Transform, "GlowA", a with { A = 0.10f }, 0, 1, -140, 160, 560),
                BackdropMotion.Glow(back.Transform, "GlowB", c with { A = 0.08f }, 1, 0, 200, -180, 620),
                BackdropMotion.Glow(back.Transform, "GlowC", a with { A = 0.05f }, 1, 1, 120, 60, 300),
            ];
            Calms.Add(BackdropMotion.Attach(back, glows, a with { A = 0.07f }));
            back.GameObject.SetActive(false);
            return back.GameObject;
        }

        /// <summary>The coin counter at the top right, on every panel but the level settings (which count coins themselves).</summary>
        public void CoinPill()
        {
            var pill = Ui.Panel(Root, "coins_pill", UiTheme.Surface, 999).Place(1, 1, -20, -20, 196, 52);
            pill.OutlineWidth = 1.5f;
            pill.OutlineColor = UiTheme.Outline;

            // The figure ends before the "+" (14 in, 8 and 36 for the "+", a gap of 6).
            var amount = MenuLook.CoinCounter(pill.Transform, "coins", 196 - 14 - 8 - 36 - 6, "0");
            var plus = MenuLook.Round(pill.Transform, "more_coins", "+", 36, UiTheme.Accent).Place(1, 0.5f, -8, 0, 36, 36);
            plus.OnClick.Add(Menu, m => m.more_disks_button_pressed());
            pill.GameObject.AddComponent<CoinPill>();
            Holder(MainManager.coins_text_data, amount.GameObject);
        }

        public void Fader()
        {
            // The screen's own background colour: a start or a switch of panels is never a black screen.
            var fader = Ui.Panel(Root, "Fader", UiTheme.Background, 0);
            fader.Rect().Fill();
            fader.GameObject.Tag = GameTools.fading_tag;
            fader.GameObject.AddComponent<FaderGate>();
        }

        public void Sounds()
        {
            var audio = new GameObject("AudioManager");
            audio.SetActive(false);
            var manager = audio.AddComponent<AudioManager>();
            manager.default_time = 1f;
            manager.sound_effects = [.. MenuSounds.All().Select((clip, i) =>
            {
                var source = new GameObject("sfx_" + i, audio.Transform).AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.Clip = clip;
                source.Volume = 0.6f;
                return source;
            })];
            audio.SetActive(true);
        }
    }
}
