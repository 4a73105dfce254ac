using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>
/// Builders for the usual widgets in the default look (<see cref="UiTheme"/>), for scene builders.
/// Each makes the objects under the given parent and returns the main component; place it
/// with <see cref="RectTransformExtensions.Place"/>.
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas (540 × 960 units) at the root of the scene being built (or under <paramref name="parent"/>).</summary>
    public static Canvas Canvas(string name = "Canvas", Transform? parent = null, int sortOrder = 0)
    {
        var go = new GameObject(name, parent, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI element.</summary>
    public static RectTransform Element(Transform parent, string name) => (RectTransform)new GameObject(name, parent, new RectTransform()).Transform;

    /// <summary>A filled rounded panel; set <paramref name="radius"/> to 0 for square corners.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = UiTheme.CornerRadius)
    {
        var image = Element(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Shape = radius > 0 ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A label; by default centred, in the body size and the text colour.</summary>
    public static Label Label(Transform parent, string name, string text, float size = UiTheme.BodySize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Element(parent, name).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UiTheme.Text;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a bold caption (child "Text"); <paramref name="onClick"/> is bound to its click list.</summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick = null, Color? color = null)
    {
        var background = Panel(parent, name, color ?? UiTheme.Accent);
        var text = Label(background.Transform, "Text", caption, UiTheme.BodySize, Color.White, bold: true);
        ((RectTransform)text.Transform).Stretch();
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        if (onClick is not null)
        {
            button.OnClick.Add(onClick);
        }

        return button;
    }

    /// <summary>A one-line text field with a placeholder, a caret and a selection highlight.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, int characterLimit = 0)
    {
        var background = Panel(parent, name, UiTheme.Surface, 12);
        background.OutlineWidth = 2;
        background.OutlineColor = UiTheme.Outline;
        var area = Element(background.Transform, "Text Area");
        area.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-36, -12));
        area.GameObject.AddComponent<RectMask>();
        var selection = Panel(area, "Selection", UiTheme.AccentSoft, 0);
        selection.RaycastTarget = false;
        ((RectTransform)selection.Transform).Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, -8));
        var hint = Label(area, "Placeholder", placeholder, UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleLeft);
        ((RectTransform)hint.Transform).Stretch();
        hint.WordWrap = false;
        var text = Label(area, "Text", string.Empty, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft);
        ((RectTransform)text.Transform).Stretch();
        var caret = Panel(area, "Caret", UiTheme.Accent, 0);
        caret.RaycastTarget = false;
        ((RectTransform)caret.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2.5f, UiTheme.BodySize * 1.15f));
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.PressedTint = Color.White;
        field.TextLabel = text;
        field.Placeholder = hint;
        field.Caret = caret;
        field.SelectionHighlight = selection;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A pill-shaped switch (track with a round knob).</summary>
    public static Switch Switch(Transform parent, string name, bool isOn = false)
    {
        var track = Panel(parent, name, UiTheme.SurfaceRaised, 999);
        ((RectTransform)track.Transform).SizeDelta = new Vector2(76, 42);
        var knob = Panel(track.Transform, "Knob", Color.White, 0);
        knob.Shape = ShapeKind.Ellipse;
        knob.RaycastTarget = false;
        var knobRt = (RectTransform)knob.Transform;
        knobRt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var toggle = track.GameObject.AddComponent<Switch>();
        toggle.TargetGraphic = track;
        toggle.PressedTint = new Color(0.9f, 0.9f, 0.95f, 1f);
        toggle.Track = track;
        toggle.Knob = knobRt;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.SnapLook();
        return toggle;
    }

    /// <summary>A vertical scroll list on a panel; add entries under <paramref name="content"/> (a stack that fits its children).</summary>
    public static ScrollList ScrollList(Transform parent, string name, out RectTransform content, float spacing = 10)
    {
        var view = Panel(parent, name, UiTheme.Surface);
        content = Element(view.Transform, "Content");
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0));
        var stack = content.GameObject.AddComponent<StackLayout>();
        stack.Spacing = spacing;
        stack.Padding = 12;
        stack.FitContent = true;
        var list = view.GameObject.AddComponent<ScrollList>();
        list.Content = content;
        return list;
    }
}
