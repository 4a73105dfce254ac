using System.Numerics;
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.UI;
using TriFret.Scenes.Main;

namespace TriFret.Scenes.Splash;

/// <summary>
/// The splash scene: on the first start of a version a title page and a page on the controls,
/// cross-faded; then three bouncing lanes for as long as the menu "Main" is still loading. Any key
/// or click skips the pages.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>Seconds the title page stays.</summary>
    public const float TitleSeconds = 1.2f;

    /// <summary>Seconds "How to play" stays at most: long enough to read it (a key or click moves on).</summary>
    public const float ControlsSeconds = 8f;

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = Ui.Canvas("Splash");
        canvas.GameObject.AddComponent<RectMask>();
        var root = canvas.Transform;
        var back = Ui.Panel(root, "Background", UiTheme.Background, 0);
        back.Rect().Fill();
        MenuLookGlow(back.Transform);

        var title = TitlePage(root);
        var controls = ControlsPage(root, scene.Engine);

        // Between pages the screen passes through its background colour, never black.
        var fader = Ui.Panel(root, "fading_screen", UiTheme.Background, 0);
        fader.Rect().Fill();
        fader.RaycastTarget = false;

        // Over the fader: whenever something is loading, the player sees it.
        var loading = Loading(root);

        var splash = new GameObject("SplashManager");
        splash.SetActive(false);
        var manager = splash.AddComponent<SplashManager>();
        manager.fading_screen = fader;
        manager.scenes = [title, controls];
        manager.page_seconds = [TitleSeconds, ControlsSeconds];
        manager.loading_object = loading;
        var engine = scene.Engine;
        manager.menu_ready = () => MenuCatalogue.IsLoaded(engine);
        splash.AddComponent<CataloguePreload>().label = loading.GetComponentInChildren<Label>(includeInactive: true);
        splash.SetActive(true);
    }

    private static void MenuLookGlow(Transform parent)
    {
        // The anchors put the accent glow at the top left (0, 1) and the violet one at the bottom
        // right (1, 0), with offsets that push both outwards past their corners.
        foreach (var (color, ax, ay, x, y, size) in new[] { (UiTheme.Accent with { A = 0.10f }, 0f, 1f, -140f, 160f, 560f), (Color.FromBytes(0x9B, 0x6B, 0xFF, 0x16), 1f, 0f, 200f, -180f, 620f) })
        {
            var disc = Ui.Panel(parent, "Glow", color, 0).Place(ax, ay, x, y, size, size);
            disc.Shape = ShapeKind.Ellipse;
            disc.RaycastTarget = false;
        }
    }

    private static GameObject TitlePage(Transform root)
    {
        var page = Ui.Element(root, "title_page");
        page.Fill();
        Lanes(page, "Lanes", 0.5f, 120, 44, 120);
        Ui.Label(page, "Name", "TriFret", 84, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, -30, 500, 110);
        Ui.Label(page, "Tagline", "Three lanes. Your songs.", 26, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, -100, 460, 40);
        return page.GameObject;
    }

    private static GameObject ControlsPage(Transform root, Engine engine)
    {
        var page = Ui.Element(root, "controls_page");
        page.Fill();
        Ui.Label(page, "Heading", "How to play", 40, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, 230, 460, 56);

        // The keys as the player bound them (Settings → Keys), named as printed on the keyboard.
        var keys = Game.Feel.KeyBindings.Load(engine.Settings);
        string Name(Game.Feel.KeyAction action) => Platform.Input.KeyNames.Printed(keys[action]);
        var lanes = $"{Name(Game.Feel.KeyAction.LaneA)} {Name(Game.Feel.KeyAction.LaneB)} {Name(Game.Feel.KeyAction.LaneC)}";
        var lines = new[]
        {
            (lanes, "tap the three lanes as the notes reach the buttons; hold through long notes"),
            ("+ ↑↓←→", "while a lane key is held: swipe that lane"),
            (Name(Game.Feel.KeyAction.PowerUp) + " · " + Name(Game.Feel.KeyAction.Pause), "fire the charged power-up · pause"),
            ("← → 1–4", "pick a song · a difficulty · Enter plays · Esc goes back"),
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var row = Ui.Panel(page, "row" + i, UiTheme.Surface).Place(0.5f, 0.5f, 0, 130 - (i * 92), 460, 76);
            row.RaycastTarget = false;
            Ui.Label(row.Transform, "Key", lines[i].Item1, 21, UiTheme.Accent, TextAnchor.MiddleCenter, bold: true).Place(0, 0.5f, 8, 0, 120, 50);
            Ui.Label(row.Transform, "Text", lines[i].Item2, 18, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 0.5f, 134, 0, 316, 66);
        }

        Ui.Label(page, "Skip", "Press any key or click to go on", 17, UiTheme.TextMuted).Place(0.5f, 0, 0, 60, 400, 26);
        return page.GameObject;
    }

    /// <summary>Three lanes that bounce in turn while the menu loads, and shrink away on "End".</summary>
    private static GameObject Loading(Transform root)
    {
        var loading = Ui.Element(root, "loading");
        loading.Place(0.5f, 0.5f, 0, 0, 200, 140);
        Lanes(loading, "Lanes", 0.5f, 20, 30, 80);
        Ui.Label(loading, "Text", "Loading", 20, UiTheme.TextMuted).Place(0.5f, 0, 0, 0, 200, 30);
        var bounce = new AnimationClip("bounce") { Loop = true };
        for (var i = 0; i < 3; i++)
        {
            // The path is resolved from the animated object, so it has to match the "Lanes"
            // element and the "Lane" + i panels that Lanes creates beneath it.
            var path = "Lanes/Lane" + i;
            // Each lane starts 0.12 s after the one before. Lane 2 starts at 0.24, peaks at 0.42
            // and is back at rest by 0.60, which leaves a pause before the clip loops at 0.8.
            var start = i * 0.12f;
            bounce.Scale(0, Vector3.One, Ease.Linear, path);
            // Holds the lane at rest until its turn; without this key the scale would climb slowly
            // from time 0. The extra 0.001 keeps it apart from the key at 0 for lane 0, whose
            // start is also 0.
            bounce.Scale(start + 0.001f, Vector3.One, Ease.Linear, path);
            bounce.Scale(start + 0.18f, new Vector3(1, 1.45f, 1), Ease.OutQuad, path);
            bounce.Scale(start + 0.36f, Vector3.One, Ease.InQuad, path);
            bounce.Scale(0.8f, Vector3.One, Ease.Linear, path);
        }

        // No path is given, so this clip scales the loading object itself, lanes and text
        // together: a small swell to 1.1 at 0.2 s, then down to 0.01 at 0.6 s.
        var end = new AnimationClip("end").Scale(0, Vector3.One).Scale(0.2f, new Vector3(1.1f, 1.1f, 1), Ease.OutQuad).Scale(0.6f, new Vector3(0.01f, 0.01f, 1), Ease.InQuad);
        var animator = loading.GameObject.AddComponent<Animator>();
        // Keeps the bounce independent of the game's time scale.
        animator.UseUnscaledTime = true;
        animator.AddState(bounce).AddState(end).AddTrigger("End", "end");
        animator.DefaultState = "bounce";
        // Returned inactive, so the lanes stay hidden until whoever holds the object activates it.
        loading.GameObject.SetActive(false);
        return loading.GameObject;
    }

    private static void Lanes(Transform parent, string name, float anchorY, float y, float width, float height)
    {
        var lanes = Ui.Element(parent, name).Place(0.5f, anchorY, 0, y, width * 4, height);
        var colors = new[] { UiTheme.Success, UiTheme.Accent, UiTheme.Warning };
        for (var i = 0; i < 3; i++)
        {
            // Lane centres lie 1.5 widths apart, so the outer edges fall at ±2 widths and fill the
            // parent's width * 4 exactly. With a width of 44 the centres are -66, 0 and 66, with
            // gaps of 22.
            var lane = Ui.Panel(lanes, "Lane" + i, colors[i], width * 0.28f).Place(0.5f, 0, (i - 1) * width * 1.5f, 0, width, height);
            lane.RaycastTarget = false;
        }
    }

    /// <summary>Reads the song catalogue on a worker while the pages show; the menu's load waits for it.</summary>
    private sealed class CataloguePreload : Behaviour
    {
        private int frames;
        private Preparation<Game.Progress.LevelContentManager>? catalogue;
        private Preparation<int>? warmed;
        private SceneLoadOperation? held;
        internal Label? label;

        protected override void Update()
        {
            // After the first pages are on screen, so the splash's first frame is not held up.
            if (++frames == 3)
            {
                catalogue = MenuCatalogue.Prepare(Engine!);

                // The menu's first-use costs (code, sound effects) go to a worker too: its build frame only builds.
                warmed = Engine!.Prepare("menu warm-up", Main.MainScene.WarmUp);
            }

            if (catalogue is not null && GetComponent<SplashManager>()?.async is { } load && load != held)
            {
                held = load;
                load.WaitFor(catalogue);
                load.WaitFor(warmed!);
            }

            // A first start analysing audio songs says how far it is.
            if (label is not null && Game.Progress.LevelContentManager.analysis_done(Engine!.App) is { } done)
            {
                label.Text = $"Analysing {(int)(done * 100)} %";
            }
        }
    }
}
