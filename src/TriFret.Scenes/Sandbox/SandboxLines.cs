/*
 * Draws twelve short spokes turning about a fixed point, straight after one chosen camera has
 * rendered. SandboxWorld assigns that camera, whose units are canvas units.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Scenes.Sandbox;

/// <summary>Immediate-mode lines after the overlay camera drew: a rotating ring of spokes in the stage panel.</summary>
public sealed class SandboxLines : Behaviour
{
    public Camera? Camera { get; set; }

    protected override void OnPostRender(Camera camera)
    {
        // Without this test the spokes would also be drawn for another camera that raises the
        // callback.
        if (camera != Camera)
        {
            return;
        }

        var t = (float)Engine!.Time.UnscaledTime;
        var center = new Vector3(488, 300, 0);
        GL.PushMatrix();
        GL.Begin(GLPrimitive.Lines);
        for (var i = 0; i < 12; i++)
        {
            // Spokes stand 30 degrees apart, and adding seconds as radians gives one turn in about
            // 6.28 s.
            var a = (i * MathF.Tau / 12) + t;
            GL.Color(i % 2 == 0 ? Color.FromBytes(0x5B, 0x8C, 0xFF) : Color.FromBytes(0x3D, 0xD6, 0x8C));
            GL.Vertex(center + (new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 6));
            GL.Vertex(center + (new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 14));
        }

        GL.End();
        GL.PopMatrix();
    }
}
