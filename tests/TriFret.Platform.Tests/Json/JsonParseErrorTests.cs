/*
 * Feeds malformed JSON to the parser and checks where and why it gives up. Each fault must surface
 * as a JsonParseException carrying position, line, column and a reason, with a message that starts
 * with the source name passed to Parse. A second test pins the nesting limit from both sides.
 */
using TriFret.Platform.Json;

namespace TriFret.Platform.Tests.Json;

public class JsonParseErrorTests
{
    [Theory]
    [InlineData("", 0, 1, 1, "empty")]
    [InlineData("   \n ", 5, 2, 2, "empty")]
    [InlineData("""{"a":1,}""", 7, 1, 8, "member name")]
    [InlineData("[1 2]", 3, 1, 4, "',' or ']'")]
    [InlineData("""{"a" 1}""", 5, 1, 6, "':'")]
    [InlineData("\n  [01]", 5, 2, 5, "leading zero")]
    [InlineData("[1.]", 3, 1, 4, "decimal point")]
    [InlineData("[1e]", 3, 1, 4, "exponent")]
    [InlineData("[-]", 2, 1, 3, "digit")]
    [InlineData("\"abc", 4, 1, 5, "not closed")]
    [InlineData("\"a\u0001\"", 2, 1, 3, "U+0001")]
    [InlineData("[\"a\nb\"]", 3, 1, 4, "U+000A")]
    [InlineData("[1] x", 4, 1, 5, "after the end")]
    [InlineData("""{"a":tru}""", 5, 1, 6, "'true'")]
    [InlineData("\"\\x\"", 1, 1, 2, "escape")]
    [InlineData("\"\\u12G4\"", 3, 1, 4, "hexadecimal")]
    [InlineData("[1,", 3, 1, 4, "end of text")]
    [InlineData("""{"a":{"b":[1,{"c":2}]""", 21, 1, 22, "not closed")]
    [InlineData("NaN", 0, 1, 1, "expected a value")]
    [InlineData("{'a':1}", 1, 1, 2, "double quotes")]
    [InlineData("// note\n{}", 0, 1, 1, "expected a value")]
    public void FaultsAreReportedWithTheirPosition(string text, int position, int line, int column, string reason)
    {
        var ex = Assert.Throws<JsonParseException>(() => JsonNode.Parse(text, "/data.json"));
        Assert.Equal((position, line, column), (ex.Position, ex.Line, ex.Column));
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        Assert.StartsWith("/data.json: ", ex.Message, StringComparison.Ordinal);
        Assert.EndsWith($"at line {line}, column {column} (character {position})", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NestingIsBounded()
    {
        // Exactly MaxDepth brackets must still parse and write back unchanged.
        var fine = new string('[', JsonNode.MaxDepth) + new string(']', JsonNode.MaxDepth);
        Assert.Equal(fine, JsonNode.Parse(fine).ToString());

        var deep = new string('[', JsonNode.MaxDepth + 1) + new string(']', JsonNode.MaxDepth + 1);
        var ex = Assert.Throws<JsonParseException>(() => JsonNode.Parse(deep));
        // The allowed brackets occupy indexes 0 to MaxDepth - 1, so the first one too many sits at
        // index MaxDepth.
        Assert.Equal(JsonNode.MaxDepth, ex.Position);
    }
}
