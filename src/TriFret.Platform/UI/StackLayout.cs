using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>
/// Places the active children of the element one after another from its top (vertical) or left edge
/// (horizontal), <see cref="Spacing"/> apart inside <see cref="Padding"/>, stretching them across the
/// other axis; with <see cref="FitContent"/> the element's own length follows its children (for a
/// scroll list's content). Runs in the late step, and at once through <see cref="Apply"/>.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public bool Vertical { get; set; } = true;

    public float Spacing { get; set; } = 12f;

    public float Padding { get; set; }

    public bool FitContent { get; set; }

    public void Apply()
    {
        if (Transform is not RectTransform self)
        {
            return;
        }

        var pos = Padding;
        var placed = 0;
        for (var i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var size = child.Size;
            placed++;
            if (Vertical)
            {
                child.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -pos), new Vector2(-2 * Padding, size.Y));
                pos += size.Y + Spacing;
            }
            else
            {
                child.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(pos, 0), new Vector2(size.X, -2 * Padding));
                pos += size.X + Spacing;
            }
        }

        if (FitContent)
        {
            var length = placed == 0 ? 2 * Padding : pos - Spacing + Padding;
            var d = self.SizeDelta;
            var span = (self.AnchorMax - self.AnchorMin) * ((self.Parent as RectTransform)?.Size ?? Vector2.Zero);
            self.SizeDelta = Vertical ? new Vector2(d.X, length - span.Y) : new Vector2(length - span.X, d.Y);
        }
    }

    protected internal override void LateUpdate() => Apply();
}
