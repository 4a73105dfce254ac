using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>
/// A scrolling list: the element is the viewport (it clips its children) and <see cref="Content"/>,
/// anchored at the viewport's upper-left corner, moves under it. Dragging moves the content and
/// flings it on release (slowing by <see cref="DecelerationRate"/> per second); the mouse wheel
/// scrolls <see cref="WheelStep"/> units per notch. The content never leaves the viewport's edges.
/// </summary>
public sealed class ScrollList : Behaviour, IDragHandler, IScrollHandler, IInputTarget
{
    private Vector2 velocity;
    private bool dragging;

    /// <summary>The moving child; pivot and anchors at the upper-left corner.</summary>
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float WheelStep { get; set; } = 60f;

    public bool TakesInput => IsActiveAndEnabled;

    /// <summary>How far the content is scrolled from its start: x to the right, y down, in units. (0, 0) is the start.</summary>
    public Vector2 ScrollOffset
    {
        get => Content is { } c ? new Vector2(-c.AnchoredPosition.X, c.AnchoredPosition.Y) : Vector2.Zero;
        set
        {
            velocity = Vector2.Zero;
            SetOffset(value);
        }
    }

    /// <summary>The scroll offset as a fraction 0..1 of the scrollable range on each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = Range;
            var o = ScrollOffset;
            return new Vector2(range.X > 0 ? o.X / range.X : 0, range.Y > 0 ? o.Y / range.Y : 0);
        }
        set => ScrollOffset = value * Range;
    }

    /// <summary>The largest offset on each axis (content size beyond the viewport).</summary>
    public Vector2 Range => Content is { } c && Transform is RectTransform view ? Vector2.Max(Vector2.Zero, c.Size - view.Size) : Vector2.Zero;

    void IDragHandler.OnBeginDrag(in PointerEvent e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(in PointerEvent e)
    {
        var step = Axes(new Vector2(-e.Delta.X, e.Delta.Y));
        SetOffset(ScrollOffset + step);
        var dt = Engine?.Time.UnscaledDeltaTime ?? 0;
        if (dt > 0)
        {
            velocity = Vector2.Lerp(velocity, step / dt, 0.5f);
        }
    }

    void IDragHandler.OnEndDrag(in PointerEvent e) => dragging = false;

    void IScrollHandler.OnScroll(float steps)
    {
        velocity = Vector2.Zero;
        var axis = Vertical ? new Vector2(0, -steps * WheelStep) : new Vector2(-steps * WheelStep, 0);
        SetOffset(ScrollOffset + axis);
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() is null)
        {
            GameObject.AddComponent<RectMask>();
        }
    }

    protected internal override void Update()
    {
        if (dragging || velocity == Vector2.Zero)
        {
            return;
        }

        var dt = Engine!.Time.UnscaledDeltaTime;
        SetOffset(ScrollOffset + (velocity * dt));
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 5f)
        {
            velocity = Vector2.Zero;
        }
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private void SetOffset(Vector2 offset)
    {
        if (Content is not { } c)
        {
            return;
        }

        var clamped = Vector2.Clamp(offset, Vector2.Zero, Range);
        if (clamped.X != offset.X)
        {
            velocity.X = 0;
        }

        if (clamped.Y != offset.Y)
        {
            velocity.Y = 0;
        }

        c.AnchoredPosition = new Vector2(-clamped.X, clamped.Y);
    }
}
