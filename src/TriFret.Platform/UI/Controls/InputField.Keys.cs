using TriFret.Platform.Input;

namespace TriFret.Platform.UI;

public sealed partial class InputField
{
    /// <summary>Applies this frame's typing and editing keys. Called by the input system while the field has the keyboard.</summary>
    internal void HandleKeyboard(KeyboardState keys, IClipboard clipboard)
    {
        var ctrl = keys.Control;
        var shift = keys.Shift;
        if (keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.KeypadEnter) || keys.GetKeyDown(Key.Escape))
        {
            Unfocus();
            return;
        }

        if (ctrl)
        {
            if (keys.GetKeyDown(Key.A))
            {
                Select(0, text.Length);
            }
            else if (keys.GetKeyDown(Key.C) && HasSelection)
            {
                clipboard.SetText(SelectedText);
            }
            else if (keys.GetKeyDown(Key.X) && HasSelection)
            {
                clipboard.SetText(SelectedText);
                InsertAtCaret(string.Empty);
            }
            else if (keys.GetKeyDownOrRepeat(Key.V))
            {
                InsertAtCaret(clipboard.GetText() ?? string.Empty);
            }
        }

        foreach (var cp in keys.Characters)
        {
            if (cp >= 32 && cp != 127 && !ctrl)
            {
                InsertAtCaret(char.ConvertFromUtf32(cp));
            }
        }

        if (keys.GetKeyDownOrRepeat(Key.Backspace))
        {
            if (!HasSelection && CaretPosition > 0)
            {
                SelectionAnchor = ctrl ? WordStart(CaretPosition) : CaretPosition - 1;
            }

            InsertAtCaret(string.Empty);
        }

        if (keys.GetKeyDownOrRepeat(Key.Delete))
        {
            if (!HasSelection && CaretPosition < text.Length)
            {
                SelectionAnchor = ctrl ? WordEnd(CaretPosition) : CaretPosition + 1;
            }

            InsertAtCaret(string.Empty);
        }

        if (keys.GetKeyDownOrRepeat(Key.Left))
        {
            Move(HasSelection && !shift ? SelectionStart : ctrl ? WordStart(CaretPosition) : CaretPosition - 1, shift);
        }

        if (keys.GetKeyDownOrRepeat(Key.Right))
        {
            Move(HasSelection && !shift ? SelectionEnd : ctrl ? WordEnd(CaretPosition) : CaretPosition + 1, shift);
        }

        if (keys.GetKeyDown(Key.Home))
        {
            Move(0, shift);
        }

        if (keys.GetKeyDown(Key.End))
        {
            Move(text.Length, shift);
        }
    }

    private void Move(int caret, bool extend) => Select(extend ? SelectionAnchor : caret, caret);

    private int WordStart(int from)
    {
        var i = Math.Clamp(from, 0, text.Length);
        while (i > 0 && text[i - 1] == ' ')
        {
            i--;
        }

        while (i > 0 && text[i - 1] != ' ')
        {
            i--;
        }

        return i;
    }

    private int WordEnd(int from)
    {
        var i = Math.Clamp(from, 0, text.Length);
        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }

        while (i < text.Length && text[i] != ' ')
        {
            i++;
        }

        return i;
    }
}
