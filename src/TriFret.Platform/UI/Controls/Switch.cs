using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>
/// An on/off switch: a tap flips it and fires <see cref="OnValueChanged"/> with the new value. The
/// knob slides across the track and the track takes the on or off colour over
/// <see cref="SlideSeconds"/> of real time.
/// </summary>
public sealed class Switch : Selectable
{
    private bool isOn;
    private float shown;

    /// <summary>Bound calls fired with the new value whenever it changes through a tap or <see cref="IsOn"/>.</summary>
    public EventList<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The knob, a child of the track moved from its left end (off) to its right end (on).</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>The track image coloured <see cref="OnColor"/> or <see cref="OffColor"/>.</summary>
    public Image? Track { get; set; }

    public Color OnColor { get; set; } = UiTheme.Accent;

    public Color OffColor { get; set; } = UiTheme.SurfaceRaised;

    public float SlideSeconds { get; set; } = 0.12f;

    /// <summary>Sets the value without firing <see cref="OnValueChanged"/> (for a look set from stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    /// <summary>Puts the knob and colour straight at the current value.</summary>
    public void SnapLook()
    {
        shown = isOn ? 1 : 0;
        ApplyLook();
    }

    protected internal override void Start() => SnapLook();

    protected internal override void Update()
    {
        var target = isOn ? 1f : 0f;
        if (shown == target)
        {
            return;
        }

        var step = SlideSeconds <= 0 ? 1f : Engine!.Time.UnscaledDeltaTime / SlideSeconds;
        shown = shown < target ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
        ApplyLook();
    }

    protected override void OnClicked(in PointerEvent e) => IsOn = !IsOn;

    private void ApplyLook()
    {
        if (Track is { } track)
        {
            track.Color = Color.Lerp(OffColor, OnColor, shown);
        }

        if (Knob is { Parent: RectTransform parent } knob)
        {
            var travel = parent.Size.X - knob.Size.X - (2 * Inset(parent, knob));
            var eased = shown * shown * (3 - (2 * shown));
            knob.AnchoredPosition = new Vector2(Inset(parent, knob) + (travel * eased), knob.AnchoredPosition.Y);
        }
    }

    // The knob sits as far from the track's ends as from its top and bottom.
    private static float Inset(RectTransform track, RectTransform knob) => MathF.Max(0, (track.Size.Y - knob.Size.Y) / 2);
}
