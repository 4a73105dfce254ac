/*
 * Builds the sandbox screen in code: panels and widgets on one canvas, with a SandboxController on
 * the canvas object that receives their events. Build creates each widget, stores those the
 * controller needs in its properties and subscribes its handlers. It then hands the stage panel
 * and an empty label to SandboxWorld, which adds the physics, particles and lines. Nothing is
 * updated from here afterwards; the added behaviours do that.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>
/// A scene that shows every widget and facility of the engine at once: buttons that count clicks, a
/// swipe pad that reports direction and speed, a text field, a switch, a scroll list, rich text, an
/// animated panel and a missing picture's placeholder.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>
    /// DrawStressScene has no registration method of its own, so it is registered here beside the
    /// sandbox.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
        scenes.Register(DrawStressScene.Name, DrawStressScene.Build);
    }

    /// <summary>
    /// Positions are fixed canvas units with a gap of 12 between blocks. The buttons card starts at
    /// -112 and is 176 tall, so it ends at -288 and the swipe pad starts at -300; that ends at
    /// -460, the form runs from -472 to -622, and the list and stage start at -634. Changing one
    /// height means moving everything below it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas();
        var root = canvas.Transform;
        // Added before the widgets exist, so its properties are filled in as they are made. Its
        // Start writes to Clicks, which must be assigned by then or the counts stay blank until
        // the first click.
        var controller = canvas.GameObject.AddComponent<SandboxController>();

        Ui.Label(root, "Title", "TriFret Sandbox", UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 28, -28, 400, 44);
        Ui.Label(root, "Subtitle", "Every widget and facility at once", 20, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 1, 28, -72, 440, 28);

        // Buttons
        var buttons = Card(root, "Buttons", -112, 176);
        controller.First = Ui.Button(buttons, "Tap", "Tap me").Place(0, 1, 20, -48, 150, 56);
        controller.Second = Ui.Button(buttons, "TapToo", "Me too", color: UiTheme.SurfaceRaised).Place(0, 1, 184, -48, 150, 56);
        var off = Ui.Button(buttons, "Off", "Off", color: UiTheme.SurfaceRaised).Place(0, 1, 348, -48, 116, 56);
        off.Interactable = false;
        controller.Clicks = Ui.Label(buttons, "Clicks", string.Empty, 22, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 20, 16, 460, 40);
        // The numbers 0 and 1 are positions in the controller's count array, so a third counting
        // button would need a longer array.
        controller.First.OnClick.Add(controller, c => c.Clicked(0));
        controller.Second.OnClick.Add(controller, c => c.Clicked(1));

        // Swipe pad
        var pad = Ui.Panel(root, "SwipePad", UiTheme.Surface, UiTheme.CornerRadius).Place(0.5f, 1, 0, -300, 484, 160);
        pad.OutlineWidth = 2;
        pad.OutlineColor = UiTheme.Outline;
        Caption(pad.Transform, "Swipe pad");
        Ui.Label(pad.Transform, "Hint", "Swipe, tap or hold here", 22, UiTheme.TextMuted).Place(0.5f, 1, 0, -48, 460, 30);
        controller.SwipeText = Ui.Label(pad.Transform, "Report", "—", 28, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, -6, 460, 40);
        controller.StateText = Ui.Label(pad.Transform, "States", string.Empty, 18, UiTheme.TextMuted).Place(0.5f, 0, 0, 28, 460, 26);
        var swipe = pad.GameObject.AddComponent<SwipeGestureRecognizer>();
        // The event passes the base recogniser type, while Swiped needs the velocity and direction
        // of the swipe type. The cast holds because this subscription is on the swipe recogniser
        // itself.
        swipe.StateUpdated.Add(controller, (c, r) => c.Swiped((SwipeGestureRecognizer)r));
        var hold = pad.GameObject.AddComponent<LongPressGestureRecognizer>();
        hold.StateUpdated.Add(controller, (c, r) => c.Held(r));
        var press = pad.GameObject.AddComponent<PressGestureRecognizer>();
        press.StateUpdated.Add(controller, (c, r) => c.Pressed(r));

        // Text field and switch
        var form = Card(root, "Text field and switch", -472, 150);
        controller.Field = Ui.InputField(form, "Name", "Type your name", 16).Place(0, 1, 20, -46, 300, 56);
        controller.Greeting = Ui.Label(form, "Greeting", "Hello!", 22, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 20, 12, 300, 36);
        controller.Field.OnValueChanged.Add(controller, (c, text) => c.Typed(text));
        controller.Toggle = Ui.Switch(form, "Vibration", isOn: true).Place(1, 1, -24, -53, 76, 42);
        // Repeats what Switched(true) writes, because the label has to agree with isOn before the
        // first change; alter both together.
        controller.ToggleText = Ui.Label(form, "VibrationText", "Vibration on", 20, UiTheme.TextMuted, TextAnchor.MiddleRight).Place(1, 0, -24, 12, 160, 36);
        controller.Toggle.OnValueChanged.Add(controller, (c, on) => c.Switched(on));

        // Scroll list
        var list = Ui.ScrollList(root, "List", out var content).Place(0, 1, 28, -634, 236, 190);
        // Counts from 1 so that names and numbers start there: entry 1 shows 12,345 and entry 20
        // shows 246,900.
        for (var i = 1; i <= 20; i++)
        {
            var entry = Ui.Panel(content, $"Entry{i}", UiTheme.SurfaceRaised, 10);
            entry.Rect().SizeDelta = new Vector2(0, 44);
            Ui.Label(entry.Transform, "Text", $"Song {i}  ·  {NumberText.N0(i * 12_345)}", 20, UiTheme.Text, TextAnchor.MiddleLeft).Rect().Fill(14);
        }

        controller.List = list;

        // Animated panel and a missing picture
        var stage = Ui.Panel(root, "Stage", UiTheme.Surface).Place(1, 1, -28, -634, 236, 190);
        var bob = Ui.Panel(stage.Transform, "Animated", UiTheme.Accent, 18).Place(0.5f, 0.5f, 30, 14, 72, 72);
        bob.RaycastTarget = false;
        Ui.Label(bob.Transform, "Text", "♪", 40, Color.White, bold: true).Rect().Fill();
        // Bobber reads its resting position in Start, so the (30, 14) set above becomes the centre
        // of its swing: x runs from -10 to 70 and y from 0 to 28.
        bob.GameObject.AddComponent<Bobber>();
        var missing = Ui.Panel(stage.Transform, "MissingPicture", Color.White, 0).Place(0, 1, 12, -12, 28, 28);
        missing.Picture = Picture.Load("sandbox-missing-picture");
        Ui.Label(stage.Transform, "MissingText", "missing picture", 14, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 1, 46, -12, 170, 28);
        // Stays empty until TriggerCounter writes its first count into it.
        var entries = Ui.Label(stage.Transform, "Entries", string.Empty, 15, UiTheme.TextMuted, TextAnchor.MiddleRight).Place(1, 0, -12, 42, 200, 24);
        // The falling box and trigger area become children of the stage, but SandboxLines draws at
        // the fixed canvas point (488, 300), so moving the stage leaves the spokes behind.
        SandboxWorld.Build(stage.Rect(), entries);

        // Rich text, numbers and the last event
        Ui.Label(root, "Rich", "<b>Rich</b> <color=#5B8CFF>colour</color>, <size=30>size</size> and " + NumberText.N0(1234567.0), 24, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 0, 28, 76, 484, 40);
        // The controller overwrites this hint at the first back or arrow key, and it does not come
        // back.
        controller.Status = Ui.Label(root, "Status", "Esc is the back key · F3 overlay · F11 full screen · F12 screenshot", 17, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 28, 22, 484, 30);
    }

    /// <summary>A titled card across the canvas, <paramref name="height"/> units tall, its top <paramref name="top"/> below the canvas top.</summary>
    private static Transform Card(Transform root, string title, float top, float height)
    {
        var card = Ui.Panel(root, title, UiTheme.Surface).Place(0.5f, 1, 0, top, 484, height);
        // Keeps the card's background out of pointer hit tests; the swipe pad is built without
        // this method and leaves the setting at its default.
        card.RaycastTarget = false;
        Caption(card.Transform, title);
        return card.Transform;
    }

    private static void Caption(Transform card, string title) =>
        Ui.Label(card, "Caption", title.ToUpperInvariant(), 15, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 20, -12, 440, 22);
}
