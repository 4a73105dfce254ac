using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>One vertex of a vector shape: its rest place, direction of travel, colours and level.</summary>
public sealed class VertexElement
{
    public Vector3 vertex;
    public Vector3 normal = Vector3.UnitY;
    public Color mainColor = Color.White;
    public Color restingColor = Color.Black;
    public Level? level;

    public VertexElement(Level? level) => this.level = level;

    public VertexElement(Level? level, Vector3 vertex, Vector3 normal, Color mainColor, Color restingColor)
    {
        this.level = level;
        this.vertex = vertex;
        this.normal = normal;
        this.mainColor = mainColor;
        this.restingColor = restingColor;
    }
}

/// <summary>Where a colour driver leaves a vertex's two colours for its vector shape to pick up.</summary>
public sealed class VertexElementColor : Behaviour
{
    public int index;
    public Color mainColor = Color.White;
    public Color restingColor = Color.Black;
    // The shape of the builder above; a copy's builder points its own children at its new shape.
    [NotCopied]
    public VectorShape? vectorShape;

    protected override void Update()
    {
        // Nothing is copied until a shape has claimed this component. The length is checked on
        // each update because vertexElements can be replaced from outside.
        if (vectorShape is not null && index < vectorShape.vertexElements.Length)
        {
            var element = vectorShape.vertexElements[index];
            element.mainColor = mainColor;
            element.restingColor = restingColor;
        }
    }
}

/// <summary>
/// A spectrum builder's row or ring of levels drawn as one smooth band: one vertex per child,
/// pushed out along its normal by its level, joined by a Catmull-Rom curve.
/// </summary>
public sealed class VectorShape
{
    public const int Segments = 10;

    public VertexElement[] vertexElements;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Color[] mainColors = [];
    public Color[] restingColors = [];

    public VectorShape(ColorDriver? sharedDriver, Transform transform, bool isLine)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Children are read once, here: adding or moving one later does not change the elements.
        var count = transform.ChildCount;
        vertexElements = new VertexElement[count];
        for (var i = 0; i < count; i++)
        {
            var child = transform.GetChild(i).GameObject;
            var level = child.GetComponent<Level>();
            // Components already on the child are reused, so building a second shape over the same
            // children adds no duplicates; the colour component then serves the newer shape.
            var vertexColor = child.GetComponent<VertexElementColor>() ?? child.AddComponent<VertexElementColor>();
            var driver = child.GetComponent<ColorDriver>() ?? child.AddComponent<ColorDriver>();
            driver.sharedDriver = sharedDriver;
            var position = child.Transform.LocalPosition;
            // A ring point travels away from the parent's origin, a line point straight up. A
            // child at the origin also gets up, since normalizing a zero vector would give NaN.
            var normal = isLine || position == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(position);
            vertexElements[i] = new VertexElement(level, position, normal, Color.White, Color.Black);
            vertexColor.index = i;
            // Linked after element i exists, so Update cannot meet an empty slot.
            vertexColor.vectorShape = this;
        }
    }

    /// <summary>Pushes each vertex out by its level; elements without a level keep their last entries.</summary>
    public void UpdateVertices(float travel)
    {
        var n = vertexElements.Length;
        // The four arrays are replaced together, so the length of one speaks for all. Fresh
        // entries are zero, which is what an element without a level keeps.
        if (vertices.Length != n)
        {
            vertices = new Vector3[n];
            normals = new Vector3[n];
            mainColors = new Color[n];
            restingColors = new Color[n];
        }

        for (var i = 0; i < n; i++)
        {
            var e = vertexElements[i];
            if (e.level is null || e.level.IsDestroyed)
            {
                continue;
            }

            // With vertex (3, 4, 0), normal (0.6, 0.8, 0), level 0.5 and travel 2, the point moves
            // one unit out to (3.6, 4.8, 0).
            vertices[i] = e.vertex + (e.normal * e.level.fallingLevel * travel);
            normals[i] = e.normal;
            mainColors[i] = e.mainColor;
            restingColors[i] = e.restingColor;
        }
    }

    public void Draw(Transform transform, float layoutSize, float elementSize, float travel, bool isLine, bool anchored, float anchoredDiameter, Material? material)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (vertexElements.Length == 0)
        {
            return;
        }

        UpdateVertices(travel);
        material?.SetPass(0);
        GL.PushMatrix();
        // The vertices are child local positions, so transform has to be the parent the shape was
        // built from for them to land on the children.
        GL.MultMatrix(transform.LocalToWorldMatrix);
        if (isLine)
        {
            GLU.CurveVector(vertices, mainColors, elementSize, Segments, false, InterpolationMode.Curve);
        }
        else
        {
            GLU.RingVector(vertices, mainColors, restingColors, 0, elementSize, Segments, anchored, anchoredDiameter, InterpolationMode.Curve);
        }

        // Pairs with PushMatrix above; the early return for an empty shape comes before the push,
        // so the stack stays balanced.
        GL.PopMatrix();
    }
}
