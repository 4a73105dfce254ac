using System.Collections;
using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>What a graphic needs to draw itself: the backend, its matrix to the screen, the alpha of the canvas groups above it, and the screen pixels per unit.</summary>
public readonly record struct CanvasDrawContext(ICanvasBackend Backend, Matrix3x2 ToScreen, float GroupAlpha, float PixelsPerUnit);

/// <summary>
/// A visible UI element: a colour (its alpha is the element's opacity) and whether the pointer can hit
/// it. Subclasses draw through the canvas backend during the render step.
/// </summary>
public abstract class Graphic : Behaviour, IInputTarget
{
    private Coroutine? fade;

    /// <summary>Colour and opacity (0..1 channels).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity: the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The pointer can hit this element (true for images, false for labels by default).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour when drawn; buttons set it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool TakesInput => RaycastTarget && IsActiveAndEnabled;

    /// <summary>
    /// Fades the opacity to <paramref name="alpha"/> over <paramref name="duration"/> seconds, of real
    /// time when <paramref name="ignoreTimeScale"/> (so it runs while the game is paused), else of
    /// game time. A new fade replaces a running one. On an inactive object the opacity is set at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(Color with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>Blends the colour (alpha included) to <paramref name="target"/>; see <see cref="CrossFadeAlpha"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        StopCoroutine(fade);
        fade = null;
        if (duration <= 0 || Engine is null || !GameObject.ActiveInHierarchy)
        {
            Color = target;
            return;
        }

        fade = StartCoroutine(Fade(Color, target, duration, ignoreTimeScale));
    }

    /// <summary>Draws the element; called by the canvas in hierarchy order.</summary>
    protected internal abstract void Draw(in CanvasDrawContext context);

    /// <summary>The colour to draw with: colour × tint × the groups' alpha.</summary>
    protected Color DrawColor(in CanvasDrawContext context)
    {
        var c = Color * Tint;
        return c with { A = c.A * context.GroupAlpha };
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        var t = 0f;
        while (t < duration)
        {
            yield return null;
            t += ignoreTimeScale ? Engine!.Time.UnscaledDeltaTime : Engine!.Time.DeltaTime;
            Color = Color.Lerp(from, to, t / duration);
        }

        fade = null;
    }
}
