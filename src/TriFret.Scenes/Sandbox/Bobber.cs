using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>Floats its element up and down and tilts it a little, on real time.</summary>
public sealed class Bobber : Behaviour
{
    private Vector2 home;

    protected override void Start() => home = this.Rect().AnchoredPosition;

    protected override void Update()
    {
        var t = (float)Engine!.Time.UnscaledTime;
        var rt = this.Rect();
        rt.AnchoredPosition = home + new Vector2(MathF.Sin(t * 1.3f) * 40, MathF.Sin(t * 2.6f) * 14);
        rt.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(t * 1.3f) * 8);
        var s = 1 + (MathF.Sin(t * 2.6f) * 0.05f);
        rt.LocalScale = new Vector3(s, s, 1);
    }
}
