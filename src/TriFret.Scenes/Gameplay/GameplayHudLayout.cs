using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>
/// Places the gameplay HUD for the canvas's width, so that no block covers another or a lane's note
/// path. The lanes are a 540-unit column in the middle of the canvas. Narrow (portrait) canvases put
/// the score bar and pause button in the top row, the lyrics in their own band under it (above the
/// highest note path, raised buttons included) and the power-up under the buttons; wide canvases put
/// the power-up beside lane C and the song's side panel beside lane A. Runs late in each frame, and lays out again when the canvas
/// changes size; it also fits the effects camera's view to the canvas and shows the power-up
/// button as pressable only while the power-up is charged.
/// </summary>
public sealed class GameplayHudLayout : Behaviour
{
    /// <summary>The lane column's width, in canvas units.</summary>
    public const float ColumnWidth = 540f;

    /// <summary>The power-up panel's size.</summary>
    public static readonly Vector2 PowerupSize = new(220, 92);

    /// <summary>The side panel's size (wide layouts only).</summary>
    public static readonly Vector2 SideInfoSize = new(232, 330);

    /// <summary>Width of each side beside the lane column that a canvas needs for the wide layout.</summary>
    public const float SideWidth = 260f;

    private static readonly Color ChargingFace = new(0.32f, 0.33f, 0.38f, 1f);

    private Vector2 laidOut;
    private Canvas? canvas;
    private GameplayManager? manager;
    private Image? powerupFace;
    private Label? powerupLabel;

    /// <summary>Whether a canvas of <paramref name="width"/> units uses the wide layout.</summary>
    public static bool IsWide(float width) => width >= ColumnWidth + (2 * SideWidth);

    /// <summary>Lays the HUD out now for the canvas's current size.</summary>
    public void Apply()
    {
        canvas ??= FindCanvas();
        if (canvas is null || Transform is not RectTransform hud)
        {
            return;
        }

        laidOut = canvas.Size;
        var wide = IsWide(canvas.Size.X);

        // Offsets from the top centre of the canvas, which is the top centre of the lane column.
        Place(hud, "score_bar", 0.5f, 1, -37, -16, 430, 88);
        Place(hud, "pause_button", 0.5f, 1, 218, -34, 64, 52);
        Place(hud, "lyrics_band", 0.5f, 1, 0, -104, 500, 80);
        Place(hud, "progress_bar", 0.5f, 1, 0, -6, 500, 5);
        Place(hud, "side_info", 0.5f, 0, -((ColumnWidth / 2) + 20 + (SideInfoSize.X / 2)), 420 - (SideInfoSize.Y / 2), SideInfoSize.X, SideInfoSize.Y);
        hud.Find("side_info")?.GameObject.SetActive(wide);
        if (wide)
        {
            // Beside lane C, level with the middle of its path.
            Place(hud, "powerup", 0.5f, 0, (ColumnWidth / 2) + 20 + (PowerupSize.X / 2), 420 - (PowerupSize.Y / 2), PowerupSize.X, PowerupSize.Y);
        }
        else
        {
            // Under the buttons, clear of their judgement texts.
            Place(hud, "powerup", 0.5f, 0, 0, 4, PowerupSize.X, PowerupSize.Y);
        }

        // The golden burst goes off over the middle of the lanes, wherever its holder is.
        if (hud.Find("powerup") is RectTransform holder && holder.Find("golden_powerup") is { } golden)
        {
            var centre = canvas.Transform.TransformPoint(new Vector3(canvas.Size.X / 2, 500, 0));
            golden.LocalPosition = holder.InverseTransformPoint(centre) with { Z = 0 };
        }

        // The effects camera looks at the canvas's middle and sees all of it, so a burst or a spark
        // drawn at a button is at the button on screen (the camera once sat 50 units off the canvas).
        if (Camera.Main is { } eye)
        {
            eye.LetterboxAspect = canvas.Size.X / canvas.Size.Y;
            var middle = canvas.Transform.TransformPoint(new Vector3(canvas.Size / 2, 0));
            eye.Transform.Position = new Vector3(middle.X, middle.Y, eye.Transform.Position.Z);
        }
    }

    protected override void Start()
    {
        manager = GameObject.Find("GameplayManager")?.GetComponent<GameplayManager>();
        if (Transform.Find("powerup/powerup_content/powerup_button") is { } button)
        {
            powerupFace = button.GameObject.GetComponent<Image>();
            powerupLabel = button.GetComponentInChildren<Label>();
        }

        Place();
    }

    protected override void LateUpdate()
    {
        Place();
        var charged = manager?.isPowerupAvailable == true;
        if (powerupFace is not null)
        {
            powerupFace.Color = charged ? GameplayLook.Gold : ChargingFace;
        }

        if (powerupLabel is not null)
        {
            var text = charged ? "GO" : "…";
            if (powerupLabel.Text != text)
            {
                powerupLabel.Text = text;
                powerupLabel.Color = charged ? Color.White : UiTheme.TextMuted;
            }
        }
    }

    private static void Place(Transform hud, string name, float anchorX, float anchorY, float x, float y, float width, float height)
    {
        if (hud.Find(name) is RectTransform rt)
        {
            rt.Place(anchorX, anchorY, x, y, width, height);
        }
    }

    private void Place()
    {
        canvas ??= FindCanvas();
        if (canvas is null)
        {
            return;
        }

        if (Engine?.GetSystem<CanvasSystem>() is { } system)
        {
            canvas.AdaptTo(system.Backend.ScreenSize);
        }

        if (canvas.Size != laidOut)
        {
            Apply();
        }
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
