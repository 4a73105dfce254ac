using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

/// <summary>
/// A one-line text field. A tap gives it the keyboard and puts the caret where it was tapped; typing
/// inserts at the caret (replacing a selection), up to <see cref="CharacterLimit"/> characters.
/// Keys: Backspace, Delete, Left/Right (with Control by word, with Shift selecting), Home/End,
/// Control+A/C/X/V (select all, copy, cut, paste; pasted line breaks become spaces), Enter or Escape
/// to finish. Losing the keyboard fires <see cref="OnEndEdit"/>.
/// </summary>
public sealed partial class InputField : Selectable
{
    private string text = string.Empty;
    private int characterLimit;
    private double caretShownSince;
    private float scroll;

    /// <summary>The label that shows the text (wrapping off).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>A thin image moved to the caret and blinked while the field has the keyboard.</summary>
    public Image? Caret { get; set; }

    /// <summary>An image behind the text stretched over the selection.</summary>
    public Image? SelectionHighlight { get; set; }

    /// <summary>Fired with the text after every change.</summary>
    public EventList<string> OnValueChanged { get; private set; } = new();

    /// <summary>Fired with the text when the field loses the keyboard.</summary>
    public EventList<string> OnEndEdit { get; private set; } = new();

    /// <summary>The text; setting it cuts it to the character limit and puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? string.Empty);
            CaretPosition = SelectionAnchor = v.Length;
            Replace(v);
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (text.Length != Limit(text).Length)
            {
                Text = text;
            }
        }
    }

    /// <summary>Caret index, 0..Text.Length.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => CaretPosition != SelectionAnchor;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    public bool IsFocused { get; private set; }

    private int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);

    private int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    /// <summary>Selects characters <paramref name="anchor"/> to <paramref name="caret"/> (clamped).</summary>
    public void Select(int anchor, int caret)
    {
        SelectionAnchor = Math.Clamp(anchor, 0, text.Length);
        CaretPosition = Math.Clamp(caret, 0, text.Length);
        caretShownSince = Now;
    }

    /// <summary>Gives this field the keyboard (through the engine's input system).</summary>
    public void Focus() => Engine?.GetSystem<InputSystem>()?.Focus(this);

    /// <summary>Takes the keyboard away from this field.</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            Engine?.GetSystem<InputSystem>()?.Focus(null);
        }
    }

    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        caretShownSince = Now;
        if (!focused)
        {
            SelectionAnchor = CaretPosition;
            OnEndEdit.Invoke(text);
        }
    }

    protected override void OnPressed(in PointerEvent e)
    {
        var index = IndexAt(e.Position);
        Select(index, index);
    }

    protected override void OnClicked(in PointerEvent e)
    {
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected internal override void LateUpdate() => UpdateVisuals();

    private double Now => Engine?.Time.UnscaledTime ?? 0;

    private string Limit(string value)
    {
        value = value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        return characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;
    }

    private void Replace(string value)
    {
        if (value == text)
        {
            return;
        }

        text = value;
        caretShownSince = Now;
        OnValueChanged.Invoke(text);
    }

    /// <summary>Puts <paramref name="insert"/> in place of the selection, cut to what the limit leaves room for.</summary>
    private void InsertAtCaret(string insert)
    {
        var start = SelectionStart;
        var rest = text.Length - (SelectionEnd - start);
        insert = insert.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (characterLimit > 0)
        {
            var room = Math.Max(0, characterLimit - rest);
            if (insert.Length > room)
            {
                insert = insert[..room];
            }
        }

        if (insert.Length == 0 && !HasSelection)
        {
            return;
        }

        var value = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(SelectionEnd));
        CaretPosition = SelectionAnchor = start + insert.Length;
        Replace(value);
    }

    private void UpdateVisuals()
    {
        if (TextLabel is { } label)
        {
            label.Text = text;
            label.RichText = false;
            label.WordWrap = false;
        }

        Placeholder?.GameObject.SetActive(text.Length == 0);
        var area = TextLabel?.RectTransform?.Parent as RectTransform;
        var caretX = TextLabel?.MeasurePrefix(text, CaretPosition) ?? 0;
        if (area is not null)
        {
            // Keep the caret inside the visible part of the text.
            var width = area.Size.X;
            if (caretX - scroll > width - 2)
            {
                scroll = caretX - width + 2;
            }
            else if (caretX - scroll < 0)
            {
                scroll = caretX;
            }

            var full = TextLabel!.MeasurePrefix(text, text.Length);
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, full - width + 2));
            if (TextLabel.RectTransform is { } lr)
            {
                lr.AnchoredPosition = new Vector2(-scroll, lr.AnchoredPosition.Y);
            }
        }

        if (Caret is { RectTransform: { } caretRt } caret)
        {
            var blinkOn = ((Now - caretShownSince) % 1.0) < 0.55;
            caret.GameObject.SetActive(IsFocused && blinkOn && !HasSelection);
            caretRt.AnchoredPosition = new Vector2(caretX - scroll, caretRt.AnchoredPosition.Y);
        }

        if (SelectionHighlight is { RectTransform: { } selRt } highlight && TextLabel is { } tl)
        {
            highlight.GameObject.SetActive(IsFocused && HasSelection);
            var x0 = tl.MeasurePrefix(text, SelectionStart) - scroll;
            var x1 = tl.MeasurePrefix(text, SelectionEnd) - scroll;
            selRt.AnchoredPosition = new Vector2(x0, selRt.AnchoredPosition.Y);
            selRt.SizeDelta = new Vector2(x1 - x0, selRt.SizeDelta.Y);
        }
    }

    /// <summary>The character boundary nearest to a world point.</summary>
    private int IndexAt(Vector2 world)
    {
        if (TextLabel?.RectTransform is not { Parent: RectTransform area } || TextLabel is not { } label)
        {
            return text.Length;
        }

        var local = area.InverseTransformPoint(new Vector3(world, 0));
        var x = local.X - area.Rect.X + scroll;
        var previous = 0f;
        for (var i = 1; i <= text.Length; i++)
        {
            var w = label.MeasurePrefix(text, i);
            if (x < (previous + w) / 2)
            {
                return i - 1;
            }

            previous = w;
        }

        return text.Length;
    }
}
