using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>
/// Base of the pressable widgets. It takes the pointer while active (also when not interactable, so
/// nothing beneath it is pressed) and shows its state on <see cref="TargetGraphic"/> by tint: normal,
/// pressed (while the pressed pointer is over it) or disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerHandler, IInputTarget
{
    private bool interactable = true;
    private bool inside;
    private Vector3 restScale = Vector3.One;
    private readonly List<Graphic> tinted = [];

    /// <summary>Tappable: false shows the disabled look and ignores presses.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            UpdateLook();
        }
    }

    /// <summary>The graphic that shows the state (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.8f, 0.86f, 1f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.55f);

    /// <summary>The tint also applies to the graphics under the widget (its caption), except those of nested widgets.</summary>
    public bool TintChildren { get; set; } = true;

    /// <summary>Scale of the widget while pressed (1: no change).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>A pointer went down on the widget and is still down.</summary>
    public bool IsPressed { get; private set; }

    public bool TakesInput => IsActiveAndEnabled;

    public RectTransform? RectTransform => Transform as RectTransform;

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (!interactable)
        {
            return;
        }

        IsPressed = true;
        inside = true;
        restScale = Transform.LocalScale;
        UpdateLook();
        OnPressed(e);
    }

    void IPointerHandler.OnPointerMove(in PointerEvent e)
    {
        if (!IsPressed)
        {
            return;
        }

        var now = RectTransform?.Contains(e.Position) ?? false;
        if (now != inside)
        {
            inside = now;
            UpdateLook();
        }
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        var over = RectTransform?.Contains(e.Position) ?? false;
        UpdateLook();
        if (over && interactable && IsActiveAndEnabled)
        {
            OnClicked(e);
        }
    }

    void IPointerHandler.OnPointerCancel()
    {
        IsPressed = false;
        UpdateLook();
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UpdateLook();
    }

    protected internal override void OnDisable()
    {
        if (IsPressed)
        {
            IsPressed = false;
            UpdateLook();
        }
    }

    /// <summary>The pointer went down on the interactable widget.</summary>
    protected virtual void OnPressed(in PointerEvent e)
    {
    }

    /// <summary>A press was released over the interactable widget.</summary>
    protected abstract void OnClicked(in PointerEvent e);

    /// <summary>Applies the tint (and pressed scale) of the current state.</summary>
    protected void UpdateLook()
    {
        var pressedLook = IsPressed && inside;
        var tint = !interactable ? DisabledTint : pressedLook ? PressedTint : NormalTint;
        if (TargetGraphic is { } g)
        {
            g.Tint = tint;
        }

        if (TintChildren && IsAttached)
        {
            tinted.Clear();
            CollectChildGraphics(Transform);
            foreach (var child in tinted)
            {
                child.Tint = tint;
            }
        }

        if (PressedScale != 1f && IsAttached)
        {
            Transform.LocalScale = pressedLook ? restScale * PressedScale : restScale;
        }
    }

    private void CollectChildGraphics(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<Selectable>() is not null)
            {
                continue;
            }

            child.GetComponents(tinted);
            CollectChildGraphics(child.Transform);
        }
    }
}
