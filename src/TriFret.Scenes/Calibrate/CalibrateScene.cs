/*
 * Builds the calibration screen in code and wires it to a CalibrationController, which does the
 * work once the screen exists. Register hands Build to the scene manager, and Build calls Create,
 * which lays out the canvas from top to bottom. Create gives the controller the click source,
 * labels, flash and tap pad it works with, then binds the four buttons to its methods. No state is
 * kept here: what changes lives in the controller and the objects it holds.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Calibrate;

/// <summary>The calibration screen: tap with a click for the audio offset, then line a flash up with it.</summary>
public static class CalibrateScene
{
    public const string Name = "Calibrate";

    /// <summary>The menu scene the screen returns to when it exists.</summary>
    public const string BackScene = "Main";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene) => Create();

    /// <summary>Builds the screen and returns its controller (tests drive it directly).</summary>
    public static CalibrationController Create()
    {
        var canvas = Ui.Canvas();
        var root = canvas.Transform;
        var clickObject = new GameObject("Click");
        var click = clickObject.AddComponent<AudioSource>();
        // Keeps the source from starting by itself; when it sounds is left to the controller.
        click.PlayOnAwake = false;

        // Added before the widgets because each is stored on it as it is made, so its references
        // are complete only when Create returns.
        var controller = canvas.GameObject.AddComponent<CalibrationController>();
        controller.Click = click;
        controller.BackScene = BackScene;

        controller.Title = Ui.Label(root, "Title", "Calibrate", UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 28, -28, 484, 44);
        controller.Message = Ui.Label(root, "Message", string.Empty, 22, UiTheme.TextMuted, TextAnchor.UpperLeft).Place(0, 1, 28, -84, 484, 96);

        var card = Ui.Panel(root, "Offset card", UiTheme.Surface).Place(0.5f, 1, 0, -196, 484, 150);
        // The card only displays, so it must not catch pointer presses.
        card.RaycastTarget = false;
        Ui.Label(card.Transform, "Offset caption", "OFFSET", 15, UiTheme.TextMuted, TextAnchor.MiddleCenter, bold: true).Place(0.5f, 1, 0, -18, 440, 22);
        controller.Value = Ui.Label(card.Transform, "Offset", "0 ms", 56, UiTheme.Text, TextAnchor.MiddleCenter, bold: true).Place(0.5f, 0.5f, 0, -8, 440, 72);

        // The flash of the visual step sits above the pad, so eyes and thumb stay in one place.
        var flash = Ui.Panel(root, "Flash", UiTheme.Accent, 70).Place(0.5f, 0.5f, 0, 40, 140, 140);
        flash.Shape = ShapeKind.Ellipse;
        flash.RaycastTarget = false;
        // Only alpha is zeroed: the flash starts invisible but keeps the accent colour, so raising
        // alpha alone shows it.
        flash.Color = flash.Color with { A = 0 };
        controller.Flash = flash;

        var pad = Ui.Panel(root, "Tap pad", UiTheme.SurfaceRaised).Place(0.5f, 0, 0, 220, 484, 200);
        pad.OutlineWidth = 2;
        pad.OutlineColor = UiTheme.Outline;
        controller.PadHint = Ui.Label(pad.Transform, "Pad hint", "Tap here, or Space · J · K · L", 22, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, 0, 460, 32);
        // The recogniser sits on the pad's own object, which, unlike the card and flash, stays a
        // raycast target.
        controller.Pad = pad.GameObject.AddComponent<PressGestureRecognizer>();

        var start = Ui.Button(root, "Start", "Start").Place(0, 0, 28, 120, 150, 60);
        // The controller is passed as an argument, so the static lambda captures nothing; the
        // other buttons do likewise.
        start.OnClick.Add(controller, static c => c.BeginTapping());
        var minus = Ui.Button(root, "Minus", "-1 ms", color: UiTheme.SurfaceRaised).Place(0, 0, 192, 120, 100, 60);
        minus.OnClick.Add(controller, static c => c.Nudge(-1));
        var plus = Ui.Button(root, "Plus", "+1 ms", color: UiTheme.SurfaceRaised).Place(0, 0, 304, 120, 100, 60);
        plus.OnClick.Add(controller, static c => c.Nudge(1));
        var save = Ui.Button(root, "Save", "Save", color: UiTheme.Success).Place(1, 0, -28, 120, 96, 60);
        save.OnClick.Add(controller, static c => c.Save());

        Ui.Label(root, "Keys", "Enter start / save · ← → nudge · Esc back", 17, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 28, 40, 484, 30);
        return controller;
    }
}
