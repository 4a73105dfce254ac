/*
 * Maps a key code to a display label in one stateless switch: letters, digits and function keys
 * are computed by offset, listed keys get fixed text, and the rest fall back to the enum member's
 * name.
 */
namespace TriFret.Platform.Input;

/// <summary>Keys named as they are printed on a keyboard ("B", "1", "Space", "Num 4"), for the player to read.</summary>
public static class KeyNames
{
    /// <summary>
    /// The range arms need each run in Key to be consecutive and ascending, since the label is the
    /// offset from the run's first member: Keypad4 is 4 past Keypad0, giving "Num 4". F keys format
    /// a number, not a single character, because F10 to F12 need two digits.
    /// </summary>
    public static string Printed(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (key - Key.Keypad0)),
        >= Key.F1 and <= Key.F12 => "F" + (1 + (key - Key.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.KeypadEnter => "Num Enter",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftSuper => "Left Super",
        Key.RightSuper => "Right Super",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Grave => "`",
        Key.None => "none",
        _ => key.ToString(),
    };
}
