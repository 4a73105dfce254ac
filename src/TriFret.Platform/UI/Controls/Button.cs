using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>A pressable button: a release over it while it is tappable fires <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    /// <summary>Bound calls fired on each click, in order.</summary>
    public EventList OnClick { get; private set; } = new();

    /// <summary>Clicks so far (for tests and the sandbox).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Clicks the button from code, as a tap would (nothing when it is not tappable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            ClickCount++;
            OnClick.Invoke();
        }
    }

    protected override void OnClicked(in PointerEvent e) => Click();
}
