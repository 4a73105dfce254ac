/*
 * Keeps a line renderer's vertices on a curve through the object's children, moved each frame by
 * their falling levels. Start checks that the children have levels, finds the line renderer and
 * fills a cache of levels in child order. Each update turns that cache into one point per child
 * and samples the curve through those points. While enabled it listens to the builder on the same
 * object, because a build replaces the children and the cached levels must follow.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>
/// Draws one smooth line through the level children of the spectrum builder on its object, each
/// point pushed out along one of the child's axes by its level.
/// </summary>
public sealed class SpectrumLineRenderer : SerializeableObject
{
    public float travel = 8f;
    public TravelDirection travelDirection = TravelDirection.Y;
    public bool alternateDirection;
    public int divisions = 10;
    public LineRenderer? lineRenderer;
    public SpectrumBuilder? spectrumBuilder;
    /// <summary>
    /// Entry i belongs to child i, as does positions[i]; both arrays are replaced together in
    /// UpdateSpectrum.
    /// </summary>
    public Level[]? levelsCache;
    public Vector3[]? positions;

    /// <summary>Refreshes the cache of the children's levels.</summary>
    public void UpdateSpectrum(SpectrumBuilder? builder = null)
    {
        var count = Transform.ChildCount;
        if (count == 0 || lineRenderer is null)
        {
            return;
        }

        // Each child contributes divisions vertices: 8 children at 10 make 80.
        lineRenderer.PositionCount = count * divisions;
        levelsCache = new Level[count];
        for (var i = 0; i < count; i++)
        {
            levelsCache[i] = Transform.GetChild(i).GameObject.GetComponent<Level>()!;
        }

        positions = new Vector3[count];
    }

    /// <summary>One frame of drawing (the ordinary step calls it).</summary>
    public void Draw()
    {
        var count = Transform.ChildCount;
        // A curve needs two points; with fewer children the line keeps its last vertices.
        if (count < 2 || lineRenderer is null)
        {
            return;
        }

        divisions = Math.Clamp(divisions, 1, 20);
        if (lineRenderer.PositionCount != count * divisions)
        {
            lineRenderer.PositionCount = count * divisions;
        }

        if (levelsCache is null || positions is null)
        {
            // The checks above guarantee children and a line renderer, so this call surely fills
            // both arrays and the null-forgiving reads below hold.
            UpdateSpectrum();
        }

        var levels = levelsCache!;
        var points = positions!;
        var sign = 1f;
        for (var i = 0; i < levels.Length && i < count; i++)
        {
            var child = Transform.GetChild(i);
            if (alternateDirection)
            {
                // Even children, the first included, go against the axis and odd ones along it.
                sign = i % 2 == 1 ? 1f : -1f;
            }

            var axis = travelDirection switch
            {
                TravelDirection.X => child.Right,
                TravelDirection.Y => child.Up,
                _ => child.Forward,
            };
            // A missing or destroyed level counts as 0, which leaves the point on its child. A
            // level of 0.5 with travel 8 moves it 4 units.
            var level = levels[i] is { IsDestroyed: false } l ? l.fallingLevel : 0f;
            points[i] = child.Position + (axis * level * travel * sign);
        }

        var m = lineRenderer.PositionCount;
        for (var j = 0; j < m; j++)
        {
            // Dividing by m - 1 makes the last vertex reach exactly 1, so the line ends on the
            // last point.
            lineRenderer.SetPosition(j, Spline.Tween(m == 1 ? 0f : j / (float)(m - 1), points, false, InterpolationMode.Curve));
        }
    }

    protected override void OnEnable()
    {
        spectrumBuilder = GameObject.GetComponent<SpectrumBuilder>();
        if (spectrumBuilder is not null)
        {
            spectrumBuilder.OnBuildSpectrum += UpdateSpectrum;
        }
    }

    protected override void OnDisable()
    {
        if (spectrumBuilder is not null)
        {
            // Must mirror OnEnable, or each re-enabling would add another handler.
            spectrumBuilder.OnBuildSpectrum -= UpdateSpectrum;
        }
    }

    protected override void Start()
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Level>() is null)
            {
                Log.Error($"SpectrumLineRenderer: Can't find Level component. All child objects must have a Level script attached to it. ({GameObject.Name})");
                // One child without a Level switches the whole component off before the cache is
                // built.
                Enabled = false;
                return;
            }
        }

        lineRenderer = GameObject.GetComponent<LineRenderer>();
        // Has to follow the line renderer lookup, since UpdateSpectrum returns early without one.
        UpdateSpectrum();
    }

    protected override void Update() => Draw();
}
