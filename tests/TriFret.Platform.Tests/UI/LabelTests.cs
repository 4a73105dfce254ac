/*
 * Checks how Label turns text into placed glyphs: wrapping, rich text tags, alignment, and copies
 * made from a template. Make builds a label with fixed-width glyphs, so expected positions follow
 * from simple arithmetic, and Lines turns the glyphs back into text with a bar between lines.
 */
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

public class LabelTests
{
    // With the headless metrics every glyph is 0.6 × the size wide: at size 10, 6 units; one line is 10 high.
    private static Label Make(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true)
    {
        var ui = new UiFixture();
        var label = Ui.Label(ui.Root, "l", text, 10, Color.White, anchor).Place(0, 0, 0, 0, width, 200);
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>
    /// Glyphs with the same Top form one line. Spaces are missing from the expected strings because
    /// they produce no glyph.
    /// </summary>
    private static string Lines(Label label) =>
        string.Join("|", label.Glyphs.GroupBy(g => g.Top).Select(line => new string(line.Select(g => (char)g.Codepoint).ToArray())));

    /// <summary>
    /// At 6 units a character, hello world needs 66 and fits in 70, but adding foo needs 90. A
    /// width of 36 holds exactly six characters, so abcdefghij breaks after f.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 70f, true, "helloworld|foo")]
    [InlineData("hello world foo", 40f, true, "hello|world|foo")]
    [InlineData("abcdefghij", 36f, true, "abcdef|ghij")]
    [InlineData("one\ntwo", 500f, true, "one|two")]
    [InlineData("hello world foo", 40f, false, "helloworldfoo")]
    public void TextWrapsAtSpacesAndBreaksWordsLongerThanTheLine(string text, float width, bool wrap, string expected) =>
        Assert.Equal(expected, Lines(Make(text, width, wrap: wrap)));

    [Fact]
    public void CopiesOfALabelKeepTheirOwnText()
    {
        var ui = new UiFixture();
        var template = GameObject.CreateTemplate("entry", new RectTransform());
        var title = Ui.Label(template.Transform, "title", "same", 10, Color.White).Place(0, 0, 0, 0, 500, 20);
        // Lays out the template before it is copied, so a copy that went on using the template's
        // finished layout would show the wrong text.
        _ = title.Glyphs;
        var a = GameObject.Instantiate(template, ui.Root).GetComponentInChildren<Label>()!;
        var b = GameObject.Instantiate(template, ui.Root).GetComponentInChildren<Label>()!;
        a.Text = "first";
        b.Text = "second";
        Assert.Equal("first", Lines(a));
        Assert.Equal("second", Lines(b));
        Assert.Equal("first", Lines(a));
        Assert.Equal("same", Lines(title));
    }

    [Fact]
    public void RichTextTagsSetColourBoldAndSizeAndUnknownTagsStayText()
    {
        var label = Make("<color=#FF0000>r</color><b>b</b><size=20>s</size><u>x", 500);
        var g = label.Glyphs;
        Assert.Equal("rbs<u>x", new string(g.Select(x => (char)x.Codepoint).ToArray()));
        Assert.True(g[0].HasColor);
        Assert.Equal(Color.Red, g[0].Color);
        Assert.False(g[1].HasColor);
        Assert.True(g[1].Bold);
        Assert.Equal(20f, g[2].Size);
        Assert.Equal(10f, g[3].Size);
        // The sized glyph starts after two glyphs of 6 units, so bold does not widen a glyph.
        Assert.Equal(6f + 6f, g[2].X);
        label.RichText = false;
        Assert.Equal('<', (char)label.Glyphs[0].Codepoint);
    }

    /// <summary>
    /// The text ab is 12 wide and 10 high in a 106 by 200 rectangle: centred gives 94 / 2 = 47 and
    /// 190 / 2 = 95, lower right gives 94 and 190.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 47f, 95f)]
    [InlineData(TextAnchor.LowerRight, 94f, 190f)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAnchor anchor, float x, float top)
    {
        var label = Make("ab", 106, anchor);
        Assert.Equal(x, label.Glyphs[0].X, 3);
        Assert.Equal(top, label.Glyphs[0].Top, 3);
    }
}
