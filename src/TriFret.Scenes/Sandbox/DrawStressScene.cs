using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>
/// A few hundred moving elements, as a busy gameplay screen has them: rounded notes, round
/// markers, plain bars and numbered labels falling down lanes. For measuring the drawing:
/// `--scene DrawStress --frames 600` prints the frame period's percentiles; F3 shows draw calls.
/// </summary>
public static class DrawStressScene
{
    public const string Name = "DrawStress";

    /// <summary>Moving elements in the scene.</summary>
    public const int Elements = 320;

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas();
        var root = canvas.Transform;
        Ui.Panel(root, "Backdrop", UiTheme.Surface, 0).Rect().Fill();
        for (var i = 0; i < Elements; i++)
        {
            var lane = i % 8;
            RectTransform rt;
            switch (i % 4)
            {
                case 0:
                    rt = Ui.Panel(root, "Note", UiTheme.Accent, 10).Rect();
                    rt.SizeDelta = new Vector2(56, 22);
                    break;
                case 1:
                    var ball = Ui.Panel(root, "Marker", UiTheme.Warning, 0);
                    ball.Shape = ShapeKind.Ellipse;
                    rt = ball.Rect();
                    rt.SizeDelta = new Vector2(18, 18);
                    break;
                case 2:
                    rt = Ui.Panel(root, "Bar", UiTheme.TextMuted, 0).Rect();
                    rt.SizeDelta = new Vector2(40, 4);
                    break;
                default:
                    rt = Ui.Label(root, "Score", (i * 37 % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), 18).Rect();
                    rt.SizeDelta = new Vector2(60, 24);
                    break;
            }

            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
            var faller = rt.GameObject.AddComponent<Faller>();
            faller.X = 34 + (lane * 67);
            faller.Phase = i / (float)Elements;
        }
    }
}

/// <summary>Falls down the screen at a steady speed and starts again from the top, on real time.</summary>
public sealed class Faller : Behaviour
{
    public float X { get; set; }

    public float Phase { get; set; }

    protected override void Update()
    {
        var t = ((float)Engine!.Time.UnscaledTime * 0.25f) + Phase;
        this.Rect().AnchoredPosition = new Vector2(X, 980 - ((t - MathF.Floor(t)) * 1000));
    }
}
