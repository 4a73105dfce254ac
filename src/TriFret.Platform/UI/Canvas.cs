using System.Numerics;
using System.Runtime.CompilerServices;
using TriFret.Platform.Input;
using TriFret.Platform.Window;

namespace TriFret.Platform.UI;

/// <summary>
/// The root of a screen-space UI tree. Its rectangle is the reference size (540 × 960 units by
/// default, y up, origin at the lower-left corner); the canvas is scaled to fit the screen and
/// letterboxed, or, with <see cref="GrowsWide"/>, widened to fill a screen wider than the reference. Elements draw in hierarchy order (later siblings on top); the pointer hits the topmost
/// element that takes input. Several canvases draw by <see cref="SortOrder"/>, then in creation order.
/// </summary>
public sealed class Canvas : Behaviour, IRenderSource
{
    public static readonly Vector2 DefaultReferenceSize = new(540, 960);

    private static readonly ConditionalWeakTable<Engine, List<Canvas>> Registry = new();
    private Vector2 referenceSize = DefaultReferenceSize;
    private Vector2 size = DefaultReferenceSize;
    private bool growsWide;
    private int sortOrder;

    /// <summary>The canvas's designed size in units: its size on a screen of that aspect, and its least size.</summary>
    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set
        {
            referenceSize = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas needs a size above 0.");
            size = referenceSize;
            ApplyRect();
        }
    }

    /// <summary>
    /// On a screen wider than <see cref="ReferenceSize"/>'s aspect the canvas keeps its height and grows
    /// in width to fill it, equally on both sides, so the reference area keeps its place in the world and
    /// elements anchored to the sides move out with them. Off (the default): the canvas is letterboxed.
    /// A screen narrower than the reference aspect letterboxes either way.
    /// </summary>
    public bool GrowsWide
    {
        get => growsWide;
        set
        {
            growsWide = value;
            if (!value)
            {
                Resize(referenceSize);
            }
        }
    }

    /// <summary>The canvas's size in units now: the reference size, or wider once <see cref="AdaptTo"/> saw a wide screen.</summary>
    public Vector2 Size => size;

    /// <summary>
    /// Sizes the canvas for a screen of <paramref name="screenSize"/> pixels (see <see cref="GrowsWide"/>).
    /// The canvas system calls it before each draw; a layout may call it earlier in the frame. Returns
    /// whether the size changed.
    /// </summary>
    public bool AdaptTo(Vector2 screenSize)
    {
        var wanted = referenceSize;
        if (growsWide && screenSize.X > 0 && screenSize.Y > 0)
        {
            wanted.X = MathF.Max(referenceSize.X, MathF.Round(referenceSize.Y * screenSize.X / screenSize.Y));
        }

        return Resize(wanted);
    }

    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            if (Engine is { } engine && IsActiveAndEnabled)
            {
                Sort(For(engine));
            }
        }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{Name}' needs a RectTransform: create the object with new GameObject(name, parent, new RectTransform()).");

    /// <summary>Screen pixels per canvas unit and the letterbox offset for a screen of <paramref name="screenSize"/> pixels.</summary>
    public (float Scale, Vector2 Offset) Fit(Vector2 screenSize)
    {
        var scale = MathF.Max(1e-6f, MathF.Min(screenSize.X / size.X, screenSize.Y / size.Y));
        var offset = (screenSize - (size * scale)) / 2;
        return (scale, offset);
    }

    /// <summary>Maps canvas units (y up) to screen pixels (y down).</summary>
    public Matrix3x2 CanvasToScreen(Vector2 screenSize)
    {
        var (s, o) = Fit(screenSize);
        return new Matrix3x2(s, 0, 0, -s, o.X, o.Y + (size.Y * s));
    }

    /// <summary>A screen pixel position (y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint, Vector2 screenSize)
    {
        var (s, o) = Fit(screenSize);
        return new Vector2((screenPoint.X - o.X) / s, size.Y - ((screenPoint.Y - o.Y) / s));
    }

    /// <summary>A canvas point (units) in the world plane the elements live in.</summary>
    public Vector2 CanvasToWorld(Vector2 canvasPoint)
    {
        var w = Transform.TransformPoint(new Vector3(canvasPoint, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// The topmost element under a world point that takes input, or null. Inactive objects, objects
    /// under a canvas group that does not block the pointer, and parts of children outside a
    /// <see cref="RectMask"/> take none.
    /// </summary>
    public GameObject? Raycast(Vector2 worldPoint) => IsActiveAndEnabled ? HitTest(Transform, new Vector3(worldPoint, 0)) : null;

    /// <summary>Draws this canvas into a capture image, fitted to its size.</summary>
    public void RenderInto(CaptureTarget target) => Engine?.GetSystem<CanvasSystem>()?.Draw(this, target.CanvasBackend);

    /// <summary>The active canvases of <paramref name="engine"/>, bottom first.</summary>
    public static IReadOnlyList<Canvas> All(Engine engine) => For(engine);

    protected internal override void Awake() => ApplyRect();

    protected internal override void OnEnable()
    {
        var list = For(Engine!);
        if (!list.Contains(this))
        {
            list.Add(this);
            Sort(list);
        }
    }

    protected internal override void OnDisable() => For(Engine!).Remove(this);

    internal static List<Canvas> For(Engine engine) => Registry.GetValue(engine, static _ => []);

    internal static bool TakesInput(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IInputTarget { TakesInput: true })
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject? HitTest(Transform t, Vector3 world)
    {
        var go = t.GameObject;
        var rt = t as RectTransform;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false })
        {
            return null;
        }

        if (rt is not null && go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !rt.Contains(new Vector2(world.X, world.Y)))
        {
            return null;
        }

        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed && HitTest(child, world) is { } hit)
            {
                return hit;
            }
        }

        return rt is not null && TakesInput(go) && rt.Contains(new Vector2(world.X, world.Y)) ? go : null;
    }

    private static void Sort(List<Canvas> list)
    {
        // Stable: equal orders keep their registration order.
        var sorted = list.OrderBy(c => c.sortOrder).ToArray();
        list.Clear();
        list.AddRange(sorted);
    }

    private bool Resize(Vector2 wanted)
    {
        if (wanted == size)
        {
            return false;
        }

        // Grown around the centre: the reference area stays where it was in the world.
        var shift = new Vector2((size.X - wanted.X) / 2, 0);
        size = wanted;
        if (Transform is RectTransform rt)
        {
            rt.AnchoredPosition += shift;
        }

        ApplyRect();
        return true;
    }

    private void ApplyRect()
    {
        if (Transform is RectTransform rt)
        {
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, rt.AnchoredPosition, size);
        }
        else
        {
            Log.Error($"Canvas on '{Name}' needs a RectTransform; nothing under it is drawn.");
        }
    }
}
