using System.Numerics;
using Raylib_cs;
using TriFret.Platform.UI;
using EColor = TriFret.Platform.Color;
using RColor = Raylib_cs.Color;

namespace TriFret.Platform.Native;

/// <summary>
/// Draws the canvas with Raylib into the current target (the window's back buffer or a capture's
/// render texture): anti-aliased shapes through multisampling, text glyph by glyph from the font
/// bucket at or above the drawn pixel size, pictures as textures (a checkered placeholder when missing), and clips
/// through the scissor box. Main thread, inside a frame's drawing only.
/// </summary>
internal sealed unsafe partial class RaylibCanvasBackend(FontLibrary fonts) : ICanvasBackend, IDisposable
{
    private readonly Dictionary<Picture, Texture2D> textures = [];
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private Texture2D placeholder;

    /// <summary>Set by the host each frame (window size), or by a capture (its image size).</summary>
    public Vector2 ScreenSize { get; set; }

    public ITextMetrics Metrics => fonts;

    public FontLibrary Fonts => fonts;

    public void FillShape(in Matrix3x2 toScreen, UiRect rect, ShapeKind shape, float cornerRadius, EColor fill, float outlineWidth, EColor outline)
    {
        var box = Box(toScreen, rect);
        if (box.W <= 0 || box.H <= 0)
        {
            return;
        }

        var rotated = MathF.Abs(box.Angle) > 0.01f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(box.Origin.X, box.Origin.Y, 0);
            Rlgl.Rotatef(box.Angle, 0, 0, 1);
        }

        var origin = rotated ? Vector2.Zero : box.Origin;
        var r = new Rectangle(origin.X, origin.Y, box.W, box.H);
        var radius = MathF.Min(cornerRadius * box.Scale, MathF.Min(box.W, box.H) / 2);
        var line = outlineWidth * box.Scale;
        if (shape == ShapeKind.Ellipse)
        {
            if (line > 0 && outline.A > 0)
            {
                QuadEllipse(r, To(outline));
                r = Inset(r, line);
            }

            QuadEllipse(r, To(fill));
        }
        else if (shape == ShapeKind.RoundedRectangle && radius > 0.5f)
        {
            if (line > 0 && outline.A > 0)
            {
                if (fill.A >= 0.999f)
                {
                    // An opaque fill over the outline's colour leaves a clean, even ring.
                    QuadRounded(r, radius, To(outline));
                    QuadRounded(Inset(r, line), MathF.Max(0, radius - line), To(fill));
                }
                else
                {
                    QuadRounded(r, radius, To(fill));
                    QuadOutline(r, radius, line, To(outline));
                }
            }
            else
            {
                QuadRounded(r, radius, To(fill));
            }
        }
        else
        {
            QuadRect(r, To(fill));
            if (line > 0 && outline.A > 0)
            {
                QuadOutline(r, 0, line, To(outline));
            }
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    public void DrawPicture(Picture picture, in Matrix3x2 toScreen, UiRect rect, EColor tint)
    {
        var box = Box(toScreen, rect);
        var texture = TextureOf(picture);
        UsePictureTexture(texture.Id);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(box.Origin.X, box.Origin.Y, box.W, box.H), Vector2.Zero, box.Angle, picture.IsMissing ? RColor.White : To(tint));
    }

    public void PushClip(in Matrix3x2 toScreen, UiRect rect)
    {
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W);
            y1 = Math.Min(y1, outer.Y + outer.H);
        }

        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        CountFlush();
        Raylib.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        CountFlush();
        if (clips.TryPeek(out var outer))
        {
            Raylib.BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Frees every texture (the window is closing).</summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t.Id != placeholder.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }

        textures.Clear();
        if (placeholder.Id != 0)
        {
            Raylib.UnloadTexture(placeholder);
        }
    }

    internal static RColor To(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>The screen box of a local rectangle: its upper-left corner, size in pixels, rotation in degrees and pixels per unit.</summary>
    private static (Vector2 Origin, float W, float H, float Angle, float Scale) Box(in Matrix3x2 m, UiRect rect)
    {
        var origin = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var sx = xAxis.Length();
        var sy = yAxis.Length();
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return (origin, rect.Width * sx, rect.Height * sy, angle, MathF.Sqrt(sx * sy));
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - (2 * by)), MathF.Max(0, r.Height - (2 * by)));

    private static int Segments(float radius) => Math.Clamp((int)(radius / 1.5f), 6, 32);

    private Texture2D TextureOf(Picture picture)
    {
        if (textures.TryGetValue(picture, out var texture))
        {
            return texture;
        }

        if (picture.Path is { } path)
        {
            texture = Decode(picture, path, out var problem);
            if (texture.Id != 0)
            {
                if (texture.Mipmaps <= 1)
                {
                    Raylib.GenTextureMipmaps(ref texture);
                }

                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                Picture.ReportMissing(picture.Name, problem ?? $"'{path}' could not be decoded");
            }
        }

        if (texture.Id == 0)
        {
            texture = Placeholder();
        }

        textures[picture] = texture;
        return texture;
    }

    /// <summary>
    /// The picture's file as a texture (id 0 when it cannot be): from the pixels decoded ahead on a
    /// worker (<see cref="Picture.Preload"/>) when there are, so the frame only uploads them; else
    /// read and decoded now.
    /// </summary>
    private static Texture2D Decode(Picture picture, string path, out string? problem)
    {
        problem = null;
        var image = picture.TakePreloaded() is { } ready ? ready.Image : DecodeImage(path, out problem);
        try
        {
            return image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        }
        finally
        {
            if (image.Width > 0)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>
    /// The PNG file decoded into an image (width 0, with the problem, when it cannot be). The file is
    /// read again here, bounded, and its header checked once more before decoding: it may have changed
    /// since the picture was made. No GL: any thread.
    /// </summary>
    internal static Raylib_cs.Image DecodeImage(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, Picture.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return default;
        }

        problem = Picture.HeaderProblem(bytes, path, Picture.MaxSide, out _, out _);
        if (problem is not null)
        {
            return default;
        }

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width <= 0)
        {
            Raylib.UnloadImage(image);
            return default;
        }

        return image;
    }

    /// <summary>A magenta and black checkerboard: impossible to mistake for real art.</summary>
    private Texture2D Placeholder()
    {
        if (placeholder.Id == 0)
        {
            var image = Raylib.GenImageChecked(64, 64, 16, 16, new RColor(255, 0, 220, 255), new RColor(24, 0, 24, 255));
            placeholder = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        return placeholder;
    }
}
