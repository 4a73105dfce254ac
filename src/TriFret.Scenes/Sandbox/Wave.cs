using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Scenes.Sandbox;

/// <summary>Keeps a line renderer on a moving sine wave across the swipe pad's lower edge (canvas units).</summary>
public sealed class Wave : Behaviour
{
    private readonly Vector3[] points = new Vector3[48];

    public LineRenderer? Line { get; set; }

    protected override void Update()
    {
        if (Line is null)
        {
            return;
        }

        var t = (float)Engine!.Time.UnscaledTime;
        for (var i = 0; i < points.Length; i++)
        {
            var x = 48 + (i * 444f / (points.Length - 1));
            points[i] = new Vector3(x, 528 + (MathF.Sin((x * 0.03f) + (t * 3)) * 10), 0);
        }

        Line.SetPositions(points);
    }
}
