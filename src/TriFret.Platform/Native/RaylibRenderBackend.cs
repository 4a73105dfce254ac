/*
 * Each camera pass runs BeginView, any number of Draw calls, then EndView; ApplyImageEffect
 * follows EndView when the view was drawn into the effect buffer, and reads the target size the
 * pass left in the current view. Rlgl queues vertices and draws them later, so the code flushes
 * the batch around changes of framebuffer, matrices or depth writes, and queued geometry is drawn
 * under the state it was meant for. Capture wraps the same path: it binds its own render texture,
 * lets a callback draw, rebinds the previous framebuffer and encodes the pixels as PNG. Textures
 * and effect programs are cached by object reference.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using TriFret.Platform.Rendering;
using BlendMode = TriFret.Platform.Rendering.BlendMode;
using Material = TriFret.Platform.Rendering.Material;
using RBlend = Raylib_cs.BlendMode;
using RColor = Raylib_cs.Color;
using Shader = TriFret.Platform.Rendering.Shader;

namespace TriFret.Platform.Native;

/// <summary>
/// Draws camera passes with Raylib's rlgl batch in the open window's GL context. Each pass loads the
/// camera's view × projection, draws the world-space geometry with depth testing and no face culling,
/// and restores Raylib's 2D state afterwards, so the UI canvas can draw over it. Image effects go
/// through an off-screen buffer of the target's size. Textures are uploaded on first use and kept for
/// the window's life. Main thread only (the thread that opened the window).
/// </summary>
internal sealed unsafe partial class RaylibRenderBackend : IRenderBackend
{
    // Well inside rlgl's default batch (8192 quads); a multiple of 2 and 3.
    private const int ChunkVertices = 6144;

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GL ids.
    /// Version is the texture's version at upload; a different number later means the pixels must
    /// be sent again.
    /// </summary>
    private readonly Dictionary<Texture, (uint Id, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, EffectProgram> programs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One buffer is shared by all effect passes, so its contents last only until the next effect
    /// pass clears it. Id 0 means none has been allocated yet.
    /// </summary>
    private RenderTexture2D effectBuffer;
    /// <summary>
    /// Kept after EndView, since ApplyImageEffect still needs the target size.
    /// </summary>
    private RenderView current;
    /// <summary>
    /// Framebuffer bound when the pass began; 0 is the window.
    /// </summary>
    private uint outputFramebuffer;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;

    /// <summary>True when Raylib has a window (and so a GL context) open.</summary>
    public static bool WindowIsOpen => Raylib.IsWindowReady();

    public bool CanRenderToImage => Raylib.IsWindowReady();

    /// <summary>
    /// Size in render pixels, which can differ from the window's logical screen size on a high-DPI
    /// display.
    /// </summary>
    public (int Width, int Height) ScreenSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Starts a pass into whatever is bound now (the window, or an off-screen image someone bound) or,
    /// for an image effect, into the effect buffer; that output is bound again when the pass ends.
    /// </summary>
    public void BeginView(in RenderView view)
    {
        current = view;
        // Flushes 2D drawing queued before the pass; otherwise it would be drawn later with the
        // camera's matrices, and perhaps into the effect buffer.
        Rlgl.DrawRenderBatchActive();
        // Must be read before BeginTextureMode below, which replaces the binding.
        outputFramebuffer = Rlgl.GetActiveFramebuffer();
        if (view.IntoEffectBuffer)
        {
            EnsureEffectBuffer(view.TargetWidth, view.TargetHeight);
            Raylib.BeginTextureMode(effectBuffer);
            // Wipes the whole buffer to transparent, because the view's own clear covers only its
            // viewport and may be turned off; the previous effect pass would show through
            // otherwise.
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        }

        var (x, y, w, h) = view.Viewport;
        // The rectangle goes unconverted to the GL viewport here and to the scissor in Clear, so
        // it is in pixels with its origin at the bottom left of the target.
        Rlgl.Viewport(x, y, w, h);
        Clear(view);

        // Saved after the effect buffer is bound, because BeginTextureMode loads its own 2D
        // projection; EndView puts back exactly what was in force here.
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var vp = view.ViewProjection;

        // A row-vector matrix stored row by row is the column-major array GL expects.
        Rlgl.MultMatrixf(&vp.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void Draw(PrimitiveKind kind, ReadOnlySpan<RenderVertex> vertices, Texture? texture, BlendMode blend, bool depthWrite)
    {
        if (vertices.IsEmpty)
        {
            return;
        }

        // Empties the batch before the blend mode and depth mask change. It also means TextureId
        // can delete an outdated GL texture without queued vertices still referring to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(blend == BlendMode.Additive ? RBlend.Additive : RBlend.Alpha);
        if (!depthWrite)
        {
            Rlgl.DisableDepthMask();
        }

        // Without a texture, rlgl's default white one is bound, so the vertex colours come out
        // unchanged.
        var textureId = texture is null ? Rlgl.GetTextureIdDefault() : TextureId(texture);
        var mode = kind == PrimitiveKind.Lines ? DrawMode.Lines : DrawMode.Triangles;
        // Chunks never split a primitive: 6144 vertices are 3072 lines or 2048 triangles. For
        // example, 9000 triangle vertices go out as 6144 and then 2856, which is 952 triangles.
        for (var start = 0; start < vertices.Length; start += ChunkVertices)
        {
            var chunk = vertices.Slice(start, Math.Min(ChunkVertices, vertices.Length - start));

            // A fresh batch, then Begin before SetTexture: rlgl keeps the texture only in that order.
            Rlgl.Begin(mode);
            Rlgl.SetTexture(textureId);
            foreach (ref readonly var v in chunk)
            {
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }

            Rlgl.End();
            // Draws the chunk now, while its blend mode and depth mask are still set, and leaves
            // an empty batch for the next one.
            Rlgl.DrawRenderBatchActive();
        }

        if (!depthWrite)
        {
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetBlendMode(RBlend.Alpha);
    }

    public void EndView()
    {
        // The last vertices must be drawn before the camera's matrices and depth test are taken
        // away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (current.IntoEffectBuffer)
        {
            // EndTextureMode returns to the window, not to the framebuffer bound before, so
            // BindOutput has to follow when the pass began on an off-screen image.
            Raylib.EndTextureMode();
            BindOutput();
        }

        Rlgl.Viewport(0, 0, current.TargetWidth, current.TargetHeight);
    }

    public void ApplyImageEffect(Material effect)
    {
        var program = Program(effect.Shader);
        // The negative height flips the image: GL stores a render texture bottom row first, while
        // 2D drawing counts from the top.
        var source = new Rectangle(0, 0, effectBuffer.Texture.Width, -effectBuffer.Texture.Height);
        var target = new Rectangle(0, 0, current.TargetWidth, current.TargetHeight);
        // A shader that did not compile still gets its image copied to the output, without the
        // effect.
        if (program is null)
        {
            Raylib.DrawTexturePro(effectBuffer.Texture, source, target, Vector2.Zero, 0, new RColor(255, 255, 255, 255));
            return;
        }

        program.SetUniforms(effect);
        Raylib.BeginShaderMode(program.Shader);
        Raylib.DrawTexturePro(effectBuffer.Texture, source, target, Vector2.Zero, 0, new RColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    public byte[]? Capture(int width, int height, int supersample, bool withAlpha, Action<int, int> draw)
    {
        if (!Raylib.IsWindowReady())
        {
            Log.Warning($"Cannot render cameras into a {width} × {height} image: no window is open, so there is no GL context.");
            return null;
        }

        // Zero or negative supersampling counts as 1. With width 400 and factor 2 the callback
        // draws 800 pixels across, and EncodePng scales the result back to 400.
        var factor = Math.Max(1, supersample);
        var w = width * factor;
        var h = height * factor;
        Rlgl.DrawRenderBatchActive();
        // Remembered so that a capture made while another off-screen image is bound can hand that
        // image back.
        var outer = Rlgl.GetActiveFramebuffer();
        var outerSize = (Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        var target = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(target))
        {
            Log.Warning($"Cannot render cameras into a {w} × {h} image: the GPU refused an off-screen buffer of that size.");
            return null;
        }

        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(0, 0, 0, withAlpha ? 0 : 255));
            // The callback gets the supersampled size. A BeginView inside it finds this target as
            // the active framebuffer and so returns to it after an effect pass.
            draw(w, h);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            Bind(outer, outerSize.Item1, outerSize.Item2);
            return EncodePng(target, width, height, withAlpha);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static byte[]? EncodePng(RenderTexture2D target, int width, int height, bool withAlpha)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Rows read back from a render texture start at the bottom, while PNG starts at the
            // top.
            Raylib.ImageFlipVertical(ref image);
            if (image.Width != width || image.Height != height)
            {
                Raylib.ImageResize(ref image, width, height);
            }

            // Fixes the layout at 4 or 3 bytes per pixel, which the span length below relies on:
            // 100 × 50 with alpha is 20000 bytes. The span points into the native image, so
            // encoding has to finish before UnloadImage.
            Raylib.ImageFormat(ref image, withAlpha ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8);
            var channels = withAlpha ? 4 : 3;
            return PngWriter.Encode(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), withAlpha);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Clear(in RenderView view)
    {
        if (view.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        var (x, y, w, h) = view.Viewport;
        // A GL clear ignores the viewport; the scissor keeps it from wiping other cameras' parts
        // of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (view.ClearFlags == CameraClearFlags.SolidColor)
        {
            // Builds a throwaway vertex only to turn the background into the byte channels that
            // ClearColor takes.
            var c = new RenderVertex(Vector3.Zero, Vector2.Zero, view.Background);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: mask the colour out of the clear.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.DisableScissorTest();
    }

    /// <summary>Binds the pass's output again: the window, or the off-screen image that was bound when it began.</summary>
    private void BindOutput() => Bind(outputFramebuffer, current.TargetWidth, current.TargetHeight);

    private static void Bind(uint framebuffer, int width, int height)
    {
        if (framebuffer == 0)
        {
            // Already back on the window after EndTextureMode.
            return;
        }

        // BeginTextureMode needs only the id and the size to bind and set up 2D drawing.
        var image = new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Width = width, Height = height } };
        Raylib.BeginTextureMode(image);
    }

    private void EnsureEffectBuffer(int width, int height)
    {
        // Reallocates only when the size changes, so cameras with different target sizes make the
        // buffer be rebuilt on each switch.
        if (effectBuffer.Id != 0 && effectBuffer.Texture.Width == width && effectBuffer.Texture.Height == height)
        {
            return;
        }

        if (effectBuffer.Id != 0)
        {
            Raylib.UnloadRenderTexture(effectBuffer);
        }

        effectBuffer = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(effectBuffer.Texture, TextureFilter.Bilinear);
    }

    private uint TextureId(Texture texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Id;
        }

        // On a cache miss entry is the default with Id 0, so only an outdated upload is deleted
        // here.
        if (entry.Id != 0)
        {
            Rlgl.UnloadTexture(entry.Id);
        }

        uint id;
        fixed (byte* p = texture.Pixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, texture.IsPlaceholder ? TextureFilter.Point : TextureFilter.Bilinear);
        textures[texture] = (id, texture.Version);
        return id;
    }

    private EffectProgram? Program(Shader shader)
    {
        if (programs.TryGetValue(shader, out var program))
        {
            return program.Valid ? program : null;
        }

        program = EffectProgram.Compile(shader);
        // Failed programs are cached too, so a broken shader is compiled and warned about once,
        // not every frame.
        programs[shader] = program;
        return program.Valid ? program : null;
    }

    /// <summary>A compiled image-effect program and the uniform locations of material properties.</summary>
    private sealed class EffectProgram
    {
        private readonly Dictionary<int, int> locations = [];

        private EffectProgram(Raylib_cs.Shader shader, bool valid)
        {
            Shader = shader;
            Valid = valid;
        }

        public Raylib_cs.Shader Shader { get; }

        public bool Valid { get; }

        public static EffectProgram Compile(Shader shader)
        {
            // The native loader reads up to a zero byte, which GetBytes does not add.
            var source = Encoding.UTF8.GetBytes(shader.FragmentSource + "\0");
            Raylib_cs.Shader compiled;
            fixed (byte* fs = source)
            {
                compiled = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            }

            // Raylib may answer a failed compile with its default shader's id, so a nonzero id
            // alone does not prove success.
            var valid = compiled.Id != 0 && compiled.Id != Rlgl.GetShaderIdDefault();
            if (!valid)
            {
                Log.Warning($"Image effect '{shader.Name}' did not compile; the camera's image is shown unchanged.");
            }

            return new EffectProgram(compiled, valid);
        }

        public void SetUniforms(Material material)
        {
            foreach (var (id, value) in material.ColorProperties)
            {
                var loc = Location(id);
                // The location is -1 when the program has no active uniform of that name; such a
                // property is skipped.
                if (loc >= 0)
                {
                    var v = new Vector4(value.R, value.G, value.B, value.A);
                    Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
                }
            }

            foreach (var (id, value) in material.FloatProperties)
            {
                var loc = Location(id);
                if (loc >= 0)
                {
                    var v = value;
                    Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
                }
            }
        }

        private int Location(int id)
        {
            if (!locations.TryGetValue(id, out var loc))
            {
                loc = Raylib.GetShaderLocation(Shader, Material.PropertyName(id));
                // Stores -1 as well, so a missing uniform is looked up by name only once.
                locations[id] = loc;
            }

            return loc;
        }
    }
}
