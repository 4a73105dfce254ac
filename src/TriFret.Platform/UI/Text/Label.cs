namespace TriFret.Platform.UI;

/// <summary>
/// Text in the element's rectangle: a TrueType face found on the system (the backend's), regular or
/// bold, a size in canvas units, alignment, word wrapping, line spacing and a rich-text subset (see
/// <see cref="TextLayout"/>). The layout is redone only when the text, the style, the rectangle or the
/// metrics change.
/// </summary>
public sealed class Label : Graphic
{
    // Each copy measures its own text; the template's cache is never written by a copy.
    [NotCopied]
    private TextLayout? layout;
    private string text = string.Empty;
    [NotCopied]
    private LayoutKey laidOut;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Height of a line's glyph box, in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Read &lt;color&gt;, &lt;b&gt; and &lt;size&gt; tags; when false they are shown as written.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>A font family or file; null for the system's sans-serif face. A missing one is logged once and the system face is used.</summary>
    public string? FontName { get; set; }

    /// <summary>Sets the text to <paramref name="value"/> in the "n0" format of the player's culture.</summary>
    public void SetNumber(double value) => Text = NumberText.N0(value);

    /// <summary>The laid-out size of the text (widest line, total height) with the canvas's metrics.</summary>
    public (float Width, float Height) PreferredSize
    {
        get
        {
            var l = Layout(CurrentMetrics());
            return (l.Width, l.Height);
        }
    }

    /// <summary>The glyphs as laid out for the current rectangle (for tests and caret placement).</summary>
    public IReadOnlyList<TextGlyph> Glyphs => Layout(CurrentMetrics()).Glyphs;

    /// <summary>Number of lines the text takes in the current rectangle.</summary>
    public int LineCount => Layout(CurrentMetrics()).LineCount;

    /// <summary>Width of the first <paramref name="length"/> characters of plain, single-line text (for a caret).</summary>
    public float MeasurePrefix(string value, int length)
    {
        var metrics = CurrentMetrics();
        var width = 0f;
        for (var i = 0; i < length && i < value.Length; i++)
        {
            width += metrics.Advance(value[i], Bold, FontName) * FontSize;
        }

        return width;
    }

    protected internal override void Draw(in CanvasDrawContext context)
    {
        if (RectTransform is not { } rt || text.Length == 0)
        {
            return;
        }

        var color = DrawColor(context);
        if (color.A <= 0)
        {
            return;
        }

        var l = Layout(context.Backend.Metrics);
        var (x, y, w, h) = rt.Rect;
        context.Backend.DrawText(context.ToScreen, new UiRect(x, y, w, h), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l.Glyphs), color, FontName);
    }

    private ITextMetrics CurrentMetrics()
    {
        var canvasSystem = Engine?.GetSystem<CanvasSystem>();
        return canvasSystem?.Backend.Metrics ?? FixedTextMetrics.Instance;
    }

    private TextLayout Layout(ITextMetrics metrics)
    {
        var size = RectTransform?.Size ?? default;
        var key = new LayoutKey(text, FontSize, Bold, Alignment, WordWrap, RichText, LineSpacing, size.X, size.Y, metrics, FontName);
        if (layout is null || key != laidOut)
        {
            layout ??= new TextLayout();
            layout.Build(text, RichText, FontSize, Bold, WordWrap, LineSpacing, Alignment, size.X, size.Y, metrics, FontName);
            laidOut = key;
        }

        return layout;
    }

    private readonly record struct LayoutKey(string? Text, float Size, bool Bold, TextAnchor Anchor, bool Wrap, bool Rich, float Spacing, float Width, float Height, ITextMetrics? Metrics, string? Font);
}
