using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>The primitives of immediate-mode drawing.</summary>
public enum GLPrimitive
{
    /// <summary>Every two vertices a segment.</summary>
    Lines = 0,

    /// <summary>One connected polyline through all vertices.</summary>
    LineStrip = 1,

    /// <summary>Every three vertices a triangle.</summary>
    Triangles = 2,

    /// <summary>Each vertex after the second makes a triangle with the two before it.</summary>
    TriangleStrip = 3,

    /// <summary>Every four vertices a quadrilateral (two triangles).</summary>
    Quads = 4,
}

/// <summary>
/// Immediate-mode drawing for after-camera hooks (<see cref="Behaviour.OnPostRender"/>): begin a
/// primitive, give colours and vertices, end it. Vertices pass through the model matrix
/// (<see cref="ModelMatrix"/>, with a push/pop stack) into world space and are drawn by the camera that
/// just finished, blended by alpha (or additively when the active material says so), depth-tested
/// against the scene without writing depth. Each camera pass starts with an identity matrix, an empty
/// stack, white and no material. Outside a camera pass, primitives are dropped; the matrix stack still
/// works. State is per thread (the engine's main thread). Nothing allocates once buffers have grown.
/// </summary>
public static class GL
{
    [ThreadStatic]
    private static GLState? state;

    private static GLState S => state ??= new GLState();

    /// <summary>The current model matrix (local to world, row vectors).</summary>
    public static Matrix4x4 ModelMatrix
    {
        get => S.Model;
        set => S.Model = value;
    }

    /// <summary>Number of matrices saved by <see cref="PushMatrix"/> and not yet restored.</summary>
    public static int MatrixDepth => S.Stack.Count;

    /// <summary>True while a camera pass is drawing (inside an after-camera hook).</summary>
    public static bool InCameraPass => S.Context is not null;

    /// <summary>The camera whose pass is running, or null.</summary>
    public static Camera? CurrentCamera => S.Context?.Camera;

    /// <summary>Saves the model matrix.</summary>
    public static void PushMatrix()
    {
        var s = S;
        s.Stack.Add(s.Model);
    }

    /// <summary>Restores the last saved model matrix; with none saved it logs and sets the identity.</summary>
    public static void PopMatrix()
    {
        var s = S;
        if (s.Stack.Count == 0)
        {
            if (!s.PopWarned)
            {
                s.PopWarned = true;
                Log.Warning("GL.PopMatrix without a matching PushMatrix; the model matrix is reset to the identity.");
            }

            s.Model = Matrix4x4.Identity;
            return;
        }

        s.Model = s.Stack[^1];
        s.Stack.RemoveAt(s.Stack.Count - 1);
    }

    /// <summary>Multiplies the model matrix by <paramref name="matrix"/>: vertices go through it first, then through the matrix before.</summary>
    public static void MultMatrix(Matrix4x4 matrix)
    {
        var s = S;
        s.Model = matrix * s.Model;
    }

    public static void LoadIdentity() => S.Model = Matrix4x4.Identity;

    /// <summary>Starts a primitive; one already begun is ended first.</summary>
    public static void Begin(GLPrimitive mode)
    {
        var s = S;
        if (s.InPrimitive)
        {
            End();
        }

        s.InPrimitive = true;
        s.Mode = mode;
        s.Count = 0;
    }

    /// <summary>The colour of the vertices that follow (RGBA 0..1).</summary>
    public static void Color(Color color) => S.CurrentColor = color;

    /// <summary>Adds a vertex in the current model space with the current colour.</summary>
    public static void Vertex(Vector3 position)
    {
        var s = S;
        if (!s.InPrimitive)
        {
            return;
        }

        s.Add(new RenderVertex(Vector3.Transform(position, s.Model), Vector2.Zero, s.CurrentColor * s.Tint));
    }

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    /// <summary>Ends the primitive and draws it into the current camera's image.</summary>
    public static void End()
    {
        var s = S;
        if (!s.InPrimitive)
        {
            return;
        }

        s.InPrimitive = false;
        if (s.Context is { } context)
        {
            s.Flush(context);
        }

        s.Count = 0;
    }

    internal static void SetMaterial(Material material)
    {
        var s = S;
        s.Material = material;
        s.Tint = material.Color;
    }

    /// <summary>Called by the camera system around the after-camera hooks of one camera.</summary>
    internal static void BeginCameraPass(RenderContext context)
    {
        var s = S;
        s.Context = context;
        s.Reset();
    }

    internal static void EndCameraPass()
    {
        var s = S;
        if (s.InPrimitive)
        {
            End();
        }

        if (s.Stack.Count > 0)
        {
            Log.Warning($"GL: {s.Stack.Count} PushMatrix call(s) without PopMatrix in a camera pass; the stack was emptied.");
        }

        s.Context = null;
        s.Reset();
    }

    private sealed class GLState
    {
        private RenderVertex[] vertices = new RenderVertex[256];
        private RenderVertex[] output = new RenderVertex[512];

        public List<Matrix4x4> Stack { get; } = [];

        public Matrix4x4 Model { get; set; } = Matrix4x4.Identity;

        public Color CurrentColor { get; set; } = Platform.Color.White;

        public Color Tint { get; set; } = Platform.Color.White;

        public Material? Material { get; set; }

        public RenderContext? Context { get; set; }

        public bool InPrimitive { get; set; }

        public bool PopWarned { get; set; }

        public GLPrimitive Mode { get; set; }

        public int Count { get; set; }

        public void Reset()
        {
            Stack.Clear();
            Model = Matrix4x4.Identity;
            CurrentColor = Platform.Color.White;
            Tint = Platform.Color.White;
            Material = null;
            InPrimitive = false;
            Count = 0;
        }

        public void Add(in RenderVertex v)
        {
            if (Count == vertices.Length)
            {
                Array.Resize(ref vertices, vertices.Length * 2);
            }

            vertices[Count++] = v;
        }

        /// <summary>Turns the primitive into plain triangles or segments for the backend.</summary>
        public void Flush(RenderContext context)
        {
            var n = Count;
            var kind = Mode is GLPrimitive.Lines or GLPrimitive.LineStrip ? PrimitiveKind.Lines : PrimitiveKind.Triangles;
            var needed = Mode switch
            {
                GLPrimitive.Lines => n / 2 * 2,
                GLPrimitive.LineStrip => n < 2 ? 0 : (n - 1) * 2,
                GLPrimitive.Triangles => n / 3 * 3,
                GLPrimitive.TriangleStrip => n < 3 ? 0 : (n - 2) * 3,
                _ => n / 4 * 6,
            };
            if (needed == 0)
            {
                return;
            }

            if (output.Length < needed)
            {
                Array.Resize(ref output, Math.Max(needed, output.Length * 2));
            }

            var k = 0;
            switch (Mode)
            {
                case GLPrimitive.Lines:
                case GLPrimitive.Triangles:
                    vertices.AsSpan(0, needed).CopyTo(output);
                    k = needed;
                    break;
                case GLPrimitive.LineStrip:
                    for (var i = 1; i < n; i++)
                    {
                        output[k++] = vertices[i - 1];
                        output[k++] = vertices[i];
                    }

                    break;
                case GLPrimitive.TriangleStrip:
                    for (var i = 2; i < n; i++)
                    {
                        output[k++] = vertices[i - 2];
                        output[k++] = vertices[i - 1];
                        output[k++] = vertices[i];
                    }

                    break;
                default:
                    for (var i = 0; i + 3 < n; i += 4)
                    {
                        output[k++] = vertices[i];
                        output[k++] = vertices[i + 1];
                        output[k++] = vertices[i + 2];
                        output[k++] = vertices[i];
                        output[k++] = vertices[i + 2];
                        output[k++] = vertices[i + 3];
                    }

                    break;
            }

            var blend = Material?.Shader.Blend == BlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            context.Backend.Draw(kind, output.AsSpan(0, k), kind == PrimitiveKind.Triangles ? Material?.MainTexture : null, blend, depthWrite: false);
        }
    }
}
