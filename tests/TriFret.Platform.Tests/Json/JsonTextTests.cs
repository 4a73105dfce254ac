/*
 * Checks that JSON text survives parsing and writing, and that values convert predictably between
 * types. Most tests parse a text or build a JsonObject, write it with ToString and compare the
 * result character by character, often parsing it again to compare the values. The rest cover
 * conversion by the typed accessors, values that are refused, and which operations copy a
 * container and which share it.
 */
using TriFret.Platform.Json;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Json;

/// <summary>Parsing and compact writing: round trips, strings, numbers and cultures.</summary>
public class JsonTextTests
{
    /// <summary>
    /// Numbers must keep their original spelling, not just their value: -0, 1E+20, -2.50 and a
    /// 30-digit integer would each come out differently if rewritten from a double. Member order is
    /// kept as well.
    /// </summary>
    [Theory]
    [InlineData("""{"Init":"Yes","money":275,"flags":[true,false,null],"o":{"":{}},"e":[]}""")]
    [InlineData("""[3,-0,0.5,12345678901,1E+20,1.5e-7,123456789012345678901234567890,-2.50]""")]
    [InlineData("\"just text\"")]
    [InlineData("0")]
    [InlineData("""{"z":1,"a":2,"m":3}""")]
    public void CompactTextRoundTripsExactly(string json) =>
        Assert.Equal(json, JsonNode.Parse(json).ToString());

    [Fact]
    public void SpacesAndLineBreaksAreDroppedOnWrite()
    {
        // The input starts with a byte order mark and mixes both kinds of line break with a tab;
        // none of it may reach the output.
        var json = "\uFEFF {\r\n  \"a\" : [ 1 , 2 ],\n\t\"b\" : { }\n}\n";
        Assert.Equal("""{"a":[1,2],"b":{}}""", JsonNode.Parse(json).ToString());
    }

    [Fact]
    public void ARepeatedKeyKeepsItsFirstPlaceAndTheLastValue() =>
        Assert.Equal("""{"a":3,"b":2}""", JsonNode.Parse("""{"a":1,"b":2,"a":3}""").ToString());

    [Theory]
    [InlineData("She said \"hi\" twice", """She said \"hi\" twice""")]
    [InlineData(@"C:\path\to", """C:\\path\\to""")]
    [InlineData("tab\tline\ncr\rbell\u0007nul\u0000", """tab\tline\ncr\rbell\u0007nul\u0000""")]
    [InlineData("año ñ 日本 🎸 é", "año ñ 日本 🎸 é")]
    [InlineData("a/b\u007f", "a/b\u007f")]
    public void StringsAreEscapedAndReadBackUnchanged(string value, string written)
    {
        var doc = new JsonObject { ["name"] = value };
        Assert.Equal("{\"name\":\"" + written + "\"}", doc.ToString());
        Assert.Equal(value, JsonNode.Parse(doc.ToString())["name"].AsString);
    }

    /// <summary>Built here: theory data loses unpaired surrogates on its way to the test.</summary>
    [Fact]
    public void UnpairedSurrogatesAreEscapedSoTheTextStaysValidUtf8()
    {
        // Covers a high half alone, a low half alone, and both in the wrong order, which still
        // counts as two unpaired halves. Only the proper pair at the end is written unescaped.
        var value = "lone \ud800 half, low \udc00 first \udc00\ud800, pair \ud83c\udfb8";
        var doc = new JsonObject { ["name"] = value };
        Assert.Equal("{\"name\":\"lone \\ud800 half, low \\udc00 first \\udc00\\ud800, pair \ud83c\udfb8\"}", doc.ToString());
        Assert.Equal(value, JsonNode.Parse(doc.ToString())["name"].AsString);
    }

    [Fact]
    public void EscapesInTheInputAreDecoded()
    {
        var doc = JsonNode.Parse(""""["\"\\\/\b\f\n\r\t\u00e9\uD83C\uDFB8"]"""");
        Assert.Equal("\"\\/\b\f\n\r\t\u00e9\U0001F3B8", doc[0].AsString);
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void NumbersAreTheSameInEveryCulture(string culture)
    {
        // German and French write decimals with a comma, so parsing or writing by the current
        // culture would break these values.
        using var scope = new CultureScope(culture);
        var doc = JsonNode.Parse("""{"half":0.5,"big":12345678901,"exp":2.5e3,"text":"1.25","neg":-7}""");
        Assert.Equal(0.5, doc["half"].AsDouble);
        Assert.Equal(0.5f, doc["half"].AsFloat);
        Assert.Equal(12345678901L, doc["big"].AsLong);
        Assert.Equal(2500.0, doc["exp"].AsDouble);
        Assert.Equal(1.25f, doc["text"].AsFloat);
        Assert.Equal(-7, doc["neg"].AsInt);

        // The float must be written as 0.1; widened to a double first, it would show digits such
        // as 0.10000000149.
        doc["f"] = 0.1f;
        doc["d"] = 1234.5678;
        doc["i"] = 3;
        // This is 2^53 + 1, which a double cannot hold: a detour through double would give back a
        // value ending in 992.
        doc["l"] = 9_007_199_254_740_993L;
        Assert.Equal(
            """{"half":0.5,"big":12345678901,"exp":2.5e3,"text":"1.25","neg":-7,"f":0.1,"d":1234.5678,"i":3,"l":9007199254740993}""",
            doc.ToString());
        var back = JsonNode.Parse(doc.ToString());
        Assert.Equal(0.1f, back["f"].AsFloat);
        Assert.Equal(1234.5678, back["d"].AsDouble);
        Assert.Equal(9_007_199_254_740_993L, back["l"].AsLong);
    }

    /// <summary>
    /// Fractions are cut towards zero, so -12.7 gives -12, and values out of range stop at the
    /// type's limit. Numbers are true unless zero, but text holding a number is not: "42" converts
    /// to 42 yet reads as false, while "True" reads as true.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12L, true, "12")]
    [InlineData("12.7", 12, 12L, true, "12.7")]
    [InlineData("-12.7", -12, -12L, true, "-12.7")]
    [InlineData("1e30", int.MaxValue, long.MaxValue, true, "1e30")]
    [InlineData("-3000000000", int.MinValue, -3000000000L, true, "-3000000000")]
    [InlineData("0", 0, 0L, false, "0")]
    [InlineData("\"42\"", 42, 42L, false, "42")]
    [InlineData("\"True\"", 0, 0L, true, "True")]
    [InlineData("\"abc\"", 0, 0L, false, "abc")]
    [InlineData("true", 1, 1L, true, "true")]
    [InlineData("null", 0, 0L, false, "")]
    [InlineData("[5]", 0, 0L, false, "")]
    public void ValuesConvertBetweenTypes(string json, int asInt, long asLong, bool asBool, string asString)
    {
        var node = JsonNode.Parse(json);
        Assert.Equal(asInt, node.AsInt);
        Assert.Equal(asLong, node.AsLong);
        Assert.Equal(asBool, node.AsBool);
        Assert.Equal(asString, node.AsString);
    }

    [Fact]
    public void NonFiniteNumbersAreRefusedWhenWritten()
    {
        var doc = new JsonObject();
        // The refusal comes at the assignment, before a member is added, so the document is still
        // empty afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => doc["x"] = double.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => doc["x"] = float.PositiveInfinity);
        Assert.Equal("{}", doc.ToString());
    }

    [Fact]
    public void CloneIsDeepAndContainersAreSharedByReference()
    {
        var doc = JsonNode.Parse("""{"a":{"n":1}}""");
        // The clone is taken before the change and must keep n at 1. The assignment below stores
        // the same container under a second key, so a change made through "a" is also seen through
        // "shared".
        var copy = doc.Clone();
        doc["shared"] = doc["a"];
        doc["a"]["n"] = 2;
        Assert.Equal("""{"a":{"n":1}}""", copy.ToString());
        Assert.Equal(2, doc["shared"]["n"].AsInt);
    }

    [Fact]
    public void AContainerHoldingItselfIsRefusedWhenWritten()
    {
        var doc = new JsonObject();
        // Storing the object in itself is accepted; writing it must end in an exception instead of
        // recursing without end.
        doc["self"] = doc;
        Assert.Throws<InvalidOperationException>(() => doc.ToString());
    }
}
