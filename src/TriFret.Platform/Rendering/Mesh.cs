/*
 * Stores triangle geometry for renderers and builds three stock shapes. The constructor checks
 * array lengths and indices, then copies the arrays, so an index read from a mesh lands inside its
 * vertices. The stock shapes go through the same constructor: a builder fills its lists, and a
 * Lazy runs it on first use and keeps the result for later callers. Public properties show the
 * data as read-only lists, while MeshRenderer reads the backing arrays directly.
 */
using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Triangles in an object's own space: positions, normals, texture coordinates and indices (three per
/// triangle). The primitive meshes (<see cref="Cube"/>, <see cref="Sphere"/>, <see cref="Quad"/>) are
/// shared, one unit across, centred on the origin; the quad lies in the x-y plane facing −z (towards a
/// camera looking along +z). Texture coordinates read v = 0 at the top row of a picture. A mesh is a
/// shared asset.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    /// <summary>
    /// 24 segments and 16 rings give 25 × 17 = 425 vertices and 24 × 16 × 2 = 768 triangles.
    /// </summary>
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        // One index picks a position, a normal and a texture coordinate together, so the three
        // arrays must run in parallel.
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': normals and uv need one entry per vertex ({vertices.Length}).");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': the index count {triangles.Length} is not a multiple of 3.");
        }

        // Checking once here lets MeshRenderer look up vertices without a test of its own. With 4
        // vertices, index 3 passes and 4 throws.
        foreach (var index in triangles)
        {
            if (index < 0 || index >= vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {index} is outside the {vertices.Length} vertices.");
            }
        }

        Name = name;
        // Cloned so that a caller who keeps the arrays cannot change a mesh that has passed the
        // checks.
        VertexArray = (Vector3[])vertices.Clone();
        NormalArray = (Vector3[])normals.Clone();
        UVArray = (Vector2[])uv.Clone();
        IndexArray = (int[])triangles.Clone();
    }

    /// <summary>A 1 × 1 × 1 cube (24 vertices, 12 triangles).</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1 (24 segments around, 16 rings).</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A 1 × 1 quad in the x-y plane, normal −z.</summary>
    public static Mesh Quad => QuadMesh.Value;

    public string Name { get; }

    public IReadOnlyList<Vector3> Vertices => VertexArray;

    public IReadOnlyList<Vector3> Normals => NormalArray;

    public IReadOnlyList<Vector2> UV => UVArray;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => IndexArray;

    public int TriangleCount => IndexArray.Length / 3;

    /// <summary>
    /// The live array, not a copy: a write to it would show in everything that draws this mesh.
    /// </summary>
    internal Vector3[] VertexArray { get; }

    internal Vector3[] NormalArray { get; }

    internal Vector2[] UVArray { get; }

    internal int[] IndexArray { get; }

    public override string ToString() => Name;

    private static Mesh BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // A cube corner needs a different normal on each of its three faces, so faces share no
        // vertices: 6 × 4 = 24.
        foreach (var normal in normals)
        {
            // Two axes spanning the face.
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The axis a is never parallel to the normal, which would make this product zero. For
            // normal +x, a is +y and b is +z, so the first corner is (0.5, −0.5, −0.5).
            var b = Vector3.Cross(normal, a);
            var start = v.Count;
            var c = normal * 0.5f;
            v.Add(c - (a * 0.5f) - (b * 0.5f));
            v.Add(c + (a * 0.5f) - (b * 0.5f));
            v.Add(c + (a * 0.5f) + (b * 0.5f));
            v.Add(c - (a * 0.5f) + (b * 0.5f));
            for (var i = 0; i < 4; i++)
            {
                n.Add(normal);
            }

            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            // Indices are offset to this face's own vertices: the second face has start 4 and adds
            // 4, 5, 6 and 4, 6, 7.
            t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh("Cube", [.. v], [.. n], [.. uv], [.. t]);
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The end value is included: the last column repeats the first one's position with u =
            // 1 instead of 0, so the texture does not run backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Rows hold 25 vertices for 24 segments. With r = 1 and s = 2, a is 27 and b, one
                // ring lower, is 52, giving triangles 27, 52, 28 and 28, 52, 53.
                var a = (r * row) + s;
                var b = a + row;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new Mesh("Sphere", [.. v], [.. n], [.. uv], [.. t]);
    }

    private static Mesh BuildQuad() => new(
        "Quad",
        [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
        [0, 1, 2, 0, 2, 3]);
}
