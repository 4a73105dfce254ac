using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>How a part of a background takes the window's shape (see <see cref="BackgroundFrame"/>).</summary>
public enum FramePlacement
{
    /// <summary>Shown only while the window has no room beside the lanes.</summary>
    Narrow = 0,

    /// <summary>Shown only while it has.</summary>
    Wide = 1,

    /// <summary>A band across the view: stretched sideways to the view's width (never narrower than built).</summary>
    Stretch = 2,

    /// <summary>Mass beside the lanes: shown in wide windows only, centred in one side and scaled to its width.</summary>
    Side = 3,
}

/// <summary>One part of a background that the frame places; the frame applies it, the part itself does nothing.</summary>
public sealed class FramePart : Behaviour
{
    public FramePlacement placement;

    /// <summary>Side parts: −1 left of the lanes, +1 right.</summary>
    public float side = 1f;

    /// <summary>Side parts: the height of the part's centre.</summary>
    public float y;

    /// <summary>Width the part takes at its built scale (a band's length, a side piece's span).</summary>
    public float width = 1f;

    /// <summary>Side parts: the largest scale, so a very wide window does not blow a piece up past its look.</summary>
    public float maxScale = 1.5f;

    internal Vector3 builtScale;
    internal bool captured;
}

/// <summary>
/// Composes a background for the window's shape. The camera shows the whole window (no letterbox):
/// 10 units tall where the canvas is 960 units tall (taller when the window is narrower than the
/// canvas and the canvas letterboxes top and bottom), as wide as the window. The lanes are a column in
/// the middle, <see cref="ColumnHalfWidth"/> each side of 0, so a window with at least
/// <see cref="MinSide"/> beside it is wide: side mass moves out beside the lanes, bands stretch across
/// the width and narrow-only parts turn off. Runs late in each frame and re-places only when the
/// window's size changes.
/// </summary>
public sealed class BackgroundFrame : Behaviour
{
    /// <summary>Half the lane column's width in background units (270 canvas units at 96 to one), with a margin.</summary>
    public const float ColumnHalfWidth = 2.95f;

    /// <summary>Least room beside the column, in background units, for the wide composition.</summary>
    public const float MinSide = 1.5f;

    /// <summary>The canvas's height over its narrowest width (960 / 540).</summary>
    private const float CanvasTallness = 960f / 540f;

    private readonly List<FramePart> parts = [];
    private (int W, int H) placedFor;

    /// <summary>Half the view's width, in background units, as last placed.</summary>
    public float HalfWidth { get; private set; } = 2.8125f;

    /// <summary>Half the view's height, in background units, as last placed.</summary>
    public float HalfHeight { get; private set; } = 5f;

    /// <summary>Whether the last placing was the wide composition.</summary>
    public bool Wide { get; private set; }

    /// <summary>The view of a background in a window of <paramref name="width"/> × <paramref name="height"/> pixels: half its width and half its height in background units.</summary>
    public static (float HalfWidth, float HalfHeight) ViewOf(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return (5f / CanvasTallness, 5f);
        }

        var aspect = width / (float)height;
        var halfHeight = 5f * MathF.Max(1f, 1f / (aspect * CanvasTallness));
        return (halfHeight * aspect, halfHeight);
    }

    /// <summary>Centre and width of the room beside the lanes for a view of half width <paramref name="halfWidth"/>.</summary>
    public static (float Centre, float Width) SideOf(float halfWidth) => ((ColumnHalfWidth + halfWidth) / 2f, MathF.Max(0f, halfWidth - ColumnHalfWidth));

    /// <summary>Places every part for a window of that size now (tests and tools call it; the frame calls it itself when the size changes).</summary>
    public void Place(int width, int height)
    {
        placedFor = (width, height);
        (HalfWidth, HalfHeight) = ViewOf(width, height);
        var (centre, room) = SideOf(HalfWidth);
        Wide = room >= MinSide;
        if (parts.Count == 0)
        {
            parts.AddRange(GameObject.GetComponentsInChildren<FramePart>(includeInactive: true));
        }

        foreach (var part in parts)
        {
            var t = part.Transform;
            if (!part.captured)
            {
                part.builtScale = t.LocalScale;
                part.captured = true;
            }

            switch (part.placement)
            {
                case FramePlacement.Narrow:
                    part.GameObject.SetActive(!Wide);
                    break;
                case FramePlacement.Wide:
                    part.GameObject.SetActive(Wide);
                    break;
                case FramePlacement.Stretch:
                    // A margin of a fifth of a unit each side keeps the band's ends whole.
                    var stretch = MathF.Max(1f, ((2f * HalfWidth) - 0.4f) / MathF.Max(part.width, 1e-3f));
                    t.LocalScale = part.builtScale with { X = part.builtScale.X * stretch };
                    break;
                case FramePlacement.Side:
                    part.GameObject.SetActive(Wide);
                    var scale = Math.Clamp(room * 0.8f / MathF.Max(part.width, 1e-3f), 0.5f, part.maxScale);
                    t.LocalPosition = new Vector3(MathF.Sign(part.side) * centre, part.y, t.LocalPosition.Z);
                    t.LocalScale = part.builtScale * scale;
                    break;
            }
        }
    }

    // Placed as soon as the copy wakes, so that nothing is ever drawn, or read, where it does not belong.
    protected override void Awake() => LateUpdate();

    protected override void LateUpdate()
    {
        var size = (Engine ?? Platform.Engine.Current)?.GetSystem<CameraRenderSystem>()?.Backend.ScreenSize ?? (540, 960);
        if (size != placedFor)
        {
            Place(size.Width, size.Height);
        }
    }
}
