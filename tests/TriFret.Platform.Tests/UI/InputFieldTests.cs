/*
 * Drives an InputField through a headless host with scripted keys, taps and clipboard, and checks
 * its text, caret, selection and focus. The nested Field builds the canvas and box and taps it, so
 * each test starts with the box focused. Input is queued first and takes effect when Step runs a
 * frame, so a Step must come between typing and an assertion.
 */
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

public class InputFieldTests
{
    private sealed class Field
    {
        public Field(int limit = 0)
        {
            Ui = new UiFixture();
            // The box covers x 100 to 400 and y 100 to 160, so the tap at (200, 130) below lands
            // inside it and gives it focus.
            Box = TriFret.Platform.UI.Ui.InputField(Ui.Root, "name", "Your name", limit).Place(0, 0, 100, 100, 300, 60);
            Box.OnEndEdit.Add(Ended.Add);
            Ui.Tap(200, 130);
        }

        public UiFixture Ui { get; }

        public InputField Box { get; }

        public List<string> Ended { get; } = [];

        public ScriptedInput Keys => Ui.Host.Input;

        public void Step() => Ui.Host.Step();

        /// <summary>Presses <paramref name="key"/> (with the modifier held) for one frame.</summary>
        public void Press(Key key, Key modifier = Key.None)
        {
            // The modifier goes down before the key and comes up after it, so the frame that sees
            // the key also sees the modifier held.
            if (modifier != Key.None)
            {
                Keys.KeyDown(modifier);
            }

            Keys.KeyDown(key);
            Step();
            Keys.KeyUp(key);
            if (modifier != Key.None)
            {
                Keys.KeyUp(modifier);
            }

            Step();
        }
    }

    [Fact]
    public void ATapGivesTheFieldTheKeyboardAndTypingGoesInAtTheCaret()
    {
        var f = new Field();
        Assert.True(f.Box.IsFocused);
        f.Keys.Type("Ada");
        f.Step();
        f.Press(Key.Left);
        f.Keys.Type("n");
        f.Step();
        // Left moves the caret from 3 to 2, so n lands between d and a and the caret ends at 3.
        // Backspace then removes n and Delete removes the a after the caret.
        Assert.Equal("Adna", f.Box.Text);
        Assert.Equal(3, f.Box.CaretPosition);
        f.Press(Key.Backspace);
        f.Press(Key.Delete);
        Assert.Equal("Ad", f.Box.Text);
        Assert.False(f.Box.Placeholder!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheLimitCutsTypingAndPastingAndPastedLineBreaksBecomeSpaces()
    {
        var f = new Field(limit: 8);
        f.Keys.Type("abc");
        f.Step();
        f.Keys.Clipboard.SetText("one\ntwo three");
        f.Press(Key.V, Key.LeftControl);
        // Three typed characters leave room for five of the pasted ones: o, n, e, the space that
        // replaced the line break, and t.
        Assert.Equal("abcone t", f.Box.Text);
        f.Keys.Type("xyz");
        f.Step();
        Assert.Equal("abcone t", f.Box.Text);
    }

    [Fact]
    public void KeyboardSelectionCanBeCopiedCutAndReplaced()
    {
        var f = new Field();
        f.Keys.Type("hello world");
        f.Step();
        // Shift is held outside Press, which takes one modifier, so that Shift+Ctrl+Left selects
        // back over a whole word.
        f.Keys.KeyDown(Key.LeftShift);
        f.Press(Key.Left, Key.LeftControl);
        f.Keys.KeyUp(Key.LeftShift);
        f.Step();
        Assert.Equal("world", f.Box.SelectedText);
        f.Press(Key.X, Key.LeftControl);
        Assert.Equal("hello ", f.Box.Text);
        Assert.Equal("world", f.Keys.Clipboard.GetText());
        f.Press(Key.A, Key.LeftControl);
        f.Keys.Type("Z");
        f.Step();
        Assert.Equal("Z", f.Box.Text);
        f.Press(Key.Home);
        f.Keys.KeyDown(Key.LeftShift);
        f.Press(Key.End);
        f.Keys.KeyUp(Key.LeftShift);
        f.Step();
        Assert.Equal("Z", f.Box.SelectedText);
    }

    [Fact]
    public void HeldBackspaceRepeats()
    {
        var f = new Field();
        f.Keys.Type(new string('x', 30));
        f.Step();
        f.Keys.KeyDown(Key.Backspace);
        f.Ui.Host.StepSeconds(1.0);
        // One at the press, then a repeat every 35 ms after the first 450 ms.
        Assert.InRange(f.Box.Text.Length, 30 - 18, 30 - 14);
    }

    [Fact]
    public void EnterOrATapElsewhereEndsTheEdit()
    {
        var f = new Field();
        f.Keys.Type("Bo");
        f.Step();
        f.Press(Key.Enter);
        Assert.False(f.Box.IsFocused);
        Assert.Equal(["Bo"], f.Ended);
        // Typed without focus, so the text must stay as it was.
        f.Keys.Type("b");
        f.Step();
        Assert.Equal("Bo", f.Box.Text);
        f.Ui.Tap(200, 130);
        Assert.True(f.Box.IsFocused);
        f.Ui.Tap(500, 900);
        Assert.False(f.Box.IsFocused);
        Assert.Equal(["Bo", "Bo"], f.Ended);
    }

    [Fact]
    public void ATapPutsTheCaretAtTheNearestCharacterBoundary()
    {
        var f = new Field();
        f.Keys.Type("abcdef");
        f.Step();
        // Text starts 18 units in from the field's left edge (x = 118); each glyph is 0.6 × 24 = 14.4 units.
        f.Ui.Tap(118 + (14.4f * 2) + 3, 130);
        // The tap is at x = 149.8. Boundary 2 is at 146.8 and boundary 3 at 161.2, so 2 is nearer.
        Assert.Equal(2, f.Box.CaretPosition);
    }
}
