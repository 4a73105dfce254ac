using TriFret.Game.Rules;
using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The three lanes: spawn points, buttons with their target lines and trigger areas, and the note templates.</summary>
public static partial class GameplayScene
{
    /// <summary>Height of the target lines above the bottom of the canvas (before the raised-buttons preference).</summary>
    public const float LineHeight = 200f;

    /// <summary>Lane centres across the canvas.</summary>
    public static readonly float[] LaneX = [90f, 270f, 450f];

    /// <summary>Height of a note's collider along the lane: a note is current once its centre is within the reach.</summary>
    private const float NoteColliderHeight = 2f;

    /// <summary>How far below the target line a lane's notes still draw (a missed note shrinks there).</summary>
    private const float FieldBelowLine = 60f;

    /// <summary>A note gem's width across its lane.</summary>
    private const float NoteWidth = 92f;

    /// <summary>A hold bar's width: narrower than the gem, wide enough to read on any background.</summary>
    private const float HoldBarWidth = 30f;

    private static readonly string[] LaneLetters = ["A", "B", "C"];

    private static GameObject BuildLanes(Transform root, Interface ui)
    {
        var baseScene = Ui.Element(root, "base_scene");
        baseScene.Stretch();
        var pivots = Ui.Element(baseScene, "pivots");
        // Anchored at the bottom centre with a fixed size, so LaneX counts from the left edge of
        // this frame, not of the screen, and x = 270 stays in the middle on a wider canvas.
        pivots.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(540, 960));
        for (var lane = 0; lane < 3; lane++)
        {
            ui.Spawns[lane] = BuildLane(pivots, lane);
        }

        // The first three entries follow the lane order; the swipe template comes fourth and has
        // one colour for all lanes. Build passes the array on as frets_templates, so its order
        // matters.
        ui.Templates =
        [
            NoteTemplate("Fret_A", GameplayLook.Lanes[0], swipe: false),
            NoteTemplate("Fret_B", GameplayLook.Lanes[1], swipe: false),
            NoteTemplate("Fret_C", GameplayLook.Lanes[2], swipe: false),
            NoteTemplate("Fret_Swipe", GameplayLook.Swipe, swipe: true),
        ];
        return baseScene.GameObject;
    }

    private static GameObject BuildLane(RectTransform pivots, int lane)
    {
        var color = GameplayLook.Lanes[lane];
        var holder = Ui.Element(pivots, "lane_" + LaneLetters[lane].ToLowerInvariant());
        holder.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(LaneX[lane], LineHeight), new Vector2(160, 10));

        var strip = Ui.Panel(holder, "strip", color with { A = 0.06f }, 24);
        strip.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -150), new Vector2(156, 150 + LaneGeometry.SpawnDistance + 60));
        strip.RaycastTarget = false;
        var reach = Ui.Panel(holder, "reach", color with { A = 0.08f }, 0);
        reach.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(156, LaneGeometry.TriggerReach));
        reach.RaycastTarget = false;
        var line = Ui.Panel(holder, "target_line", color with { A = 0.85f }, 2).Place(0.5f, 0.5f, 0, 0, 156, 4);
        line.RaycastTarget = false;

        // The button: its children first, since the button's creation looks for them.
        var fret = Ui.Element(holder, "fret_" + LaneLetters[lane].ToLowerInvariant());
        fret.Place(0.5f, 0.5f, 0, 0, 124, 124);
        fret.GameObject.Tag = "Fret";
        var light = Ui.Panel(fret, "light", color with { A = 0.55f }, 0);
        light.Shape = ShapeKind.Ellipse;
        light.Rect().Fill(-14);
        light.RaycastTarget = false;
        var face = Ui.Panel(fret, "face_image", UiTheme.SurfaceRaised, 0);
        face.Shape = ShapeKind.Ellipse;
        face.OutlineWidth = 5;
        face.OutlineColor = color;
        face.Rect().Fill(6);
        // The lane's key as the player bound it, low on the face: a held hold's bar runs up from the centre and leaves it clear.
        var bound = Engine.Current is { } engine ? Game.Feel.KeyBindings.Load(engine.Settings)[Game.Feel.KeyAction.LaneA + lane] : Game.Feel.KeyBindings.DefaultKey(Game.Feel.KeyAction.LaneA + lane);
        Ui.Label(face.Transform, "key", Platform.Input.KeyNames.Printed(bound), 26, color, bold: true).Place(0.5f, 0.5f, 0, -28, 60, 34);
        var judgement = Ui.Label(fret, "judgement", string.Empty, 22, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, -86, 170, 30);
        judgement.RaycastTarget = false;
        GameplayLook.Stream(fret, "hold_PS", color, 60, 150, 9, 0.4f).Main.PlayOnAwake = false;
        GameplayLook.Burst(fret, "simple_PS", color, 24, 300, 11);

        var area = new BoxCollider
        {
            IsTrigger = true,
            FitToRect = false,
            Center = new Vector3(0, (LaneGeometry.TriggerReach - (NoteColliderHeight / 2) - 130) / 2, 0),
            Size = new Vector3(150, LaneGeometry.TriggerReach - (NoteColliderHeight / 2) + 130, 40),
        };
        fret.GameObject.AddComponent(area);
        var button = fret.GameObject.AddComponent<FretButton>();
        button.wrong_template = WrongTemplate();

        // Press before swipe; the press leaves the release of a long press to the long-press recogniser.
        var press = fret.GameObject.AddComponent<PressGestureRecognizer>();
        var longPress = fret.GameObject.AddComponent<LongPressGestureRecognizer>();
        press.LongPress = longPress;
        var swipe = fret.GameObject.AddComponent<SwipeGestureRecognizer>();
        press.StateUpdated.Add(button, static (b, r) => b.simple_tap_recognized(r));
        longPress.StateUpdated.Add(button, static (b, r) => b.long_tap_recognizer(r));
        swipe.StateUpdated.Add(button, static (b, r) => b.new_swipe_recognizer(r));

        // The spawn point, after the button so notes draw over it; its target line 440 units below. Its
        // notes are clipped to the lane, from under the button to just above the spawn point, so a
        // long hold's bar never reaches over the HUD above.
        var field = Ui.Element(holder, "note_field");
        field.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -FieldBelowLine), new Vector2(160, FieldBelowLine + LaneGeometry.SpawnDistance + (LaneGeometry.NoteLength / 2) + 6));
        field.GameObject.AddComponent<RectMask>();
        var spawn = Ui.Element(field, "Spawn_" + LaneLetters[lane]);
        spawn.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, FieldBelowLine + LaneGeometry.SpawnDistance), new Vector2(160, 10));
        var end = Ui.Element(spawn, "end_line");
        end.Place(0.5f, 0.5f, 0, -LaneGeometry.SpawnDistance, 10, 10);
        button.end_transform = end;
        return spawn.GameObject;
    }

    private static GameObject WrongTemplate()
    {
        // A miss: a dark disc ringed in white with a bright ✕, on the button's face, where it reads on
        // every lane colour and no next note hides it.
        var mark = GameObject.CreateTemplate("wrong", new RectTransform());
        ((RectTransform)mark.Transform).Place(0.5f, 0.5f, 0, 0, 76, 76);
        var disc = mark.AddComponent<Image>();
        disc.Shape = ShapeKind.Ellipse;
        disc.Color = new Color(0.06f, 0.06f, 0.09f, 0.92f);
        disc.OutlineWidth = 4;
        disc.OutlineColor = Color.White;
        disc.RaycastTarget = false;
        mark.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var cross = new GameObject("cross", mark.Transform, new RectTransform());
        ((RectTransform)cross.Transform).Stretch();
        var label = cross.AddComponent<Label>();
        label.Text = "✕";
        label.FontSize = 46;
        label.Bold = true;
        label.Color = WrongMark.CrossColor;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        mark.AddComponent<WrongMark>();
        return mark;
    }

    /// <summary>
    /// A note template. Its root faces up the lane (forward = +y, so the velocity −speed × forward
    /// runs down the lane) and its visual root "canvas" turns back flat to the screen.
    /// </summary>
    private static GameObject NoteTemplate(string name, Color color, bool swipe)
    {
        var root = GameObject.CreateTemplate(name, new RectTransform());
        root.Tag = "Beat";
        var rt = (RectTransform)root.Transform;

        // A gem wider than it is tall: LaneGeometry.NoteLength along the lane, so notes of one lane at
        // the charter's spacing never merge.
        rt.Place(0.5f, 0.5f, 0, 0, NoteWidth, LaneGeometry.NoteLength);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        var visual = Ui.Element(rt, "canvas");
        visual.Stretch();
        visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // A hold is one bar up the middle of its lane from the note's centre to the hold's end.
        var bar = Ui.Panel(visual, "hold_bar", color with { A = 0.55f }, 12);
        bar.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(HoldBarWidth, 0));
        bar.OutlineWidth = 2;
        bar.OutlineColor = color;
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        var half = LaneGeometry.NoteLength / 2;
        var image = Ui.Panel(visual, "image", color, half);
        image.OutlineWidth = 3;
        image.OutlineColor = Color.White with { A = 0.9f };
        image.Rect().Fill();
        image.RaycastTarget = false;
        var shine = Ui.Panel(image.Transform, "shine", Color.White with { A = 0.28f }, 5);
        shine.Place(0.5f, 0.5f, -8, 6, NoteWidth - 36, 8);
        shine.RaycastTarget = false;
        var golden = Ui.Panel(visual, "golden_image", GameplayLook.Gold, half);
        golden.OutlineWidth = 3;
        golden.OutlineColor = Color.White;
        golden.Rect().Fill();
        golden.RaycastTarget = false;
        Ui.Label(golden.Transform, "star", "★", 28, Color.White, bold: true).Rect().Stretch();
        golden.GameObject.SetActive(false);
        RectTransform? arrow = null;
        if (swipe)
        {
            arrow = Ui.Element(visual, "arrow");
            arrow.Place(0.5f, 0.5f, 0, 0, 32, 32);
            foreach (var side in new[] { -1f, 1f })
            {
                var stroke = Ui.Panel(arrow, side < 0 ? "left" : "right", Color.White, 3).Place(0.5f, 0.5f, side * 6.5f, 1, 22, 6);
                stroke.RaycastTarget = false;
                stroke.Rect().LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -MathF.PI / 4);
            }
        }

        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0;
        root.AddComponent(new BoxCollider { FitToRect = false, Size = new Vector3(80, 10, NoteColliderHeight) });
        var note = root.AddComponent<FretObject>();
        note.canvas = visual.GameObject;
        note.image = image;
        note.golden_image = golden.GameObject;
        note.hold_bar = bar.Rect();
        note.arrow = arrow;
        return root;
    }
}
