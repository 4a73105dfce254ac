using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Common;

/// <summary>
/// Makes a fader image take the pointer exactly while it can be seen (opacity above 0), so the fader
/// can stay active (where <see cref="GameTools.fadein"/> reaches it) without blocking a clear screen,
/// and blocks every tap while it covers the screen. Put it on the "FadingUI" image; the image's own
/// hit test is switched off.
/// </summary>
public sealed class FaderGate : Behaviour, IInputTarget
{
    private Image? _image;

    public bool TakesInput => IsActiveAndEnabled && image is { Alpha: > 0f };

    private Image? image => _image ??= GetComponent<Image>();

    /// <summary>True while any active fader image is at all visible: keyboard shortcuts wait for it too.</summary>
    public static bool covering()
    {
        // Asked every frame by the menu's keys: walk the objects instead of making arrays of the tagged ones.
        if (Engine.Current is not { } engine)
        {
            return false;
        }

        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.Tag == GameTools.fading_tag && o.GetComponent<Image>() is { Alpha: > 0f })
            {
                return true;
            }
        }

        return false;
    }

    protected override void Awake()
    {
        if (image is { } i)
        {
            i.RaycastTarget = false;
        }
    }
}
