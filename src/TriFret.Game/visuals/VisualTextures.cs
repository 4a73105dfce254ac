using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>Small pictures the backgrounds and the showcase draw with, made in code.</summary>
public static class VisualTextures
{
    /// <summary>A picture whose opaque pixels form a diamond; red runs from the centre (bass) to the rim (treble).</summary>
    public static Texture Diamond(int size)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = (MathF.Abs(x - c) + MathF.Abs(y - c)) / c;
                var p = ((y * size) + x) * 4;
                pixels[p] = (byte)Math.Clamp(d * 255f, 0f, 255f);
                pixels[p + 3] = (byte)(d <= 1f ? 255 : 0);
            }
        }

        return Texture.FromPixels("Diamond", size, size, pixels);
    }
}
