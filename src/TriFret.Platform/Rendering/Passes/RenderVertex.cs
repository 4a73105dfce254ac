using System.Numerics;
using System.Runtime.InteropServices;

namespace TriFret.Platform.Rendering;

/// <summary>One vertex handed to a render backend: a world-space position, texture coordinates and an 8-bit RGBA colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public RenderVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        R = ToByte(color.R);
        G = ToByte(color.G);
        B = ToByte(color.B);
        A = ToByte(color.A);
    }

    public readonly Color Color => Color.FromBytes(R, G, B, A);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
}

/// <summary>What a list of <see cref="RenderVertex"/> values makes.</summary>
public enum PrimitiveKind
{
    /// <summary>Every three vertices a triangle.</summary>
    Triangles = 0,

    /// <summary>Every two vertices a line segment, one pixel wide.</summary>
    Lines = 1,
}
