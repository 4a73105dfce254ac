/*
 * Pins down what happens when JSON nodes are read or written at places that do not exist. Indexing
 * a missing member or position gives a placeholder node: reading text or a boolean from it leaves
 * the document alone, while reading a number inserts 0 and creates the containers leading to it.
 * The tests compare the whole document's text after the reads and writes, so an unwanted insertion
 * shows up as a difference. Walk and Assign turn slash-separated paths into the indexer calls used
 * by the theories.
 */
using TriFret.Platform.Json;

namespace TriFret.Platform.Tests.Json;

public class JsonReadingRulesTests
{
    [Fact]
    public void MissingMembersAndPositionsReadAsZeroFalseAndNoText()
    {
        var doc = JsonNode.Parse("""{"name":"x","flags":[true],"n":{}}""");
        // Text taken before the reads, to prove at the end that none of them altered the document.
        var before = doc.ToString();

        Assert.Equal("", doc["nope"].AsString);
        Assert.False(doc["nope"].AsBool);
        Assert.False(doc["flags"][1].AsBool);
        Assert.Equal("", doc["flags"][5]["name"].AsString);
        Assert.False(doc["n"]["a"]["b"].AsBool);
        Assert.Equal(0, doc["n"]["a"].Count);
        Assert.True(doc["nope"].IsMissing);

        // Booleans and text read from missing places insert nothing.
        Assert.Equal(before, doc.ToString());
    }

    /// <summary>
    /// The kind of step decides the container: a number creates an array, a key an object.
    /// Positions past the end are not padded, so "levels/2/easy" creates levels with one entry, at
    /// position 0.
    /// </summary>
    [Theory]
    [InlineData("""{"Init":"Yes"}""", "money", """{"Init":"Yes","money":0}""")]
    [InlineData("""{"a":{"b":1}}""", "a/c", """{"a":{"b":1,"c":0}}""")]
    [InlineData("""{"Init":"Yes"}""", "levels/2/easy", """{"Init":"Yes","levels":[{"easy":0}]}""")]
    [InlineData("""{"s":[{"score":3}]}""", "s/4/score", """{"s":[{"score":3},{"score":0}]}""")]
    [InlineData("""{"s":[]}""", "s/0/1", """{"s":[[0]]}""")]
    public void ReadingAMissingNumberInsertsZeroCreatingContainersOnTheWay(string json, string path, string expected)
    {
        var doc = JsonNode.Parse(json);
        Assert.Equal(0, Walk(doc, path).AsInt);
        Assert.Equal(expected, doc.ToString());
    }

    [Theory]
    [InlineData("AsLong")]
    [InlineData("AsFloat")]
    [InlineData("AsDouble")]
    public void EveryNumberAccessorInserts(string accessor)
    {
        var doc = new JsonObject();
        // Neither x nor y exists yet, so the single read has to create both levels.
        var node = doc["x"]["y"];
        double read = accessor switch
        {
            "AsLong" => node.AsLong,
            "AsFloat" => node.AsFloat,
            _ => node.AsDouble,
        };
        Assert.Equal(0, read);
        Assert.Equal("""{"x":{"y":0}}""", doc.ToString());
    }

    [Fact]
    public void AHeldMissingNodeIsCreatedOnceAndThenStandsForTheCreatedNode()
    {
        // Position 5 of an empty array is created at position 0. The held node must then stand for
        // that entry: if it looked up position 5 again, the second read would append another zero
        // and the count would be 2.
        var doc = JsonNode.Parse("""{"s":[]}""");
        var place = doc["s"][5];
        Assert.Equal(0, place.AsInt);
        Assert.Equal(0, place.AsInt);
        Assert.Equal(1, doc["s"].Count);

        var entry = doc["t"][3];
        // The first write creates t and its entry; the second must land in that same object
        // instead of appending a new one.
        entry["score"] = 10;
        entry["name"] = "-";
        Assert.Equal("""{"s":[0],"t":[{"score":10,"name":"-"}]}""", doc.ToString());
        Assert.True(entry.IsObject);
    }

    [Fact]
    public void AMissingNodeSeesAValueSetMeanwhileElsewhere()
    {
        // The node is taken while money is absent, and the member is set by another route. The
        // read must find the 40, not overwrite it with an inserted 0.
        var doc = new JsonObject();
        var money = doc["money"];
        doc["money"] = 40;
        Assert.Equal(40, money.AsInt);
        Assert.Equal("""{"money":40}""", doc.ToString());
    }

    [Fact]
    public void WritingAtOrBeyondAnArraysEndAppends()
    {
        // Position 2 equals the count and 9 lies beyond it; both append, so the 4 ends up at
        // position 3. Position 0 exists and is replaced in place.
        var doc = JsonNode.Parse("""{"a":[1,2]}""");
        doc["a"][2] = 3;
        doc["a"][9] = 4;
        doc["a"][0] = 0;
        Assert.Equal("""{"a":[0,2,3,4]}""", doc.ToString());
    }

    [Fact]
    public void ReplacingAMemberKeepsItsPlace()
    {
        // Assigning to an existing key keeps its place even when the type changes. A key that was
        // removed first counts as new and goes to the end.
        var doc = JsonNode.Parse("""{"a":1,"b":2,"c":3}""");
        doc["a"] = "x";
        ((JsonObject)doc).Remove("b");
        doc["b"] = true;
        Assert.Equal("""{"a":"x","c":3,"b":true}""", doc.ToString());
    }

    /// <summary>The first-run writes of the player files, in their order, for two songs.</summary>
    [Fact]
    public void FirstRunWritesBuildTheScoreAndUnlockLayouts()
    {
        // Costs are matched to the difficulty names by index; a cost of 0 means unlocked from the
        // start.
        var songs = new[] { (Id: "song_a", Costs: new[] { 0, 50, 100, 200 }), (Id: "song_b", Costs: new[] { 10, 50, 100, 200 }) };
        var names = new[] { "easy", "medium", "hard", "extreme" };
        JsonNode data = new JsonObject { ["Init"] = "Yes" };
        data["money"] = 275;
        data["level"] = 1;
        data["level_points"] = 0;
        data["logged"] = false;
        data["vip"] = false;
        data["last_version"] = "1.0.0";
        JsonNode scores = new JsonObject { ["Init"] = "Yes" };
        foreach (var (id, costs) in songs)
        {
            for (var rank = 1; rank <= 3; rank++)
            {
                // Ranks start at 1 but are used directly as array positions. For rank 1 the score
                // is appended to an empty array and lands at position 0; the name is then written
                // to position 1, now the end, and becomes a second entry. For ranks 2 and 3 the
                // score write appends at exactly that position, so the name joins the same object.
                // The array therefore has four entries for three ranks.
                scores[id][rank]["score"] = 0;
                scores[id][rank]["name"] = "-";
                for (var d = 0; d < 4; d++)
                {
                    // Runs once per rank, so each flag is written three times with the same value;
                    // the repeats replace it and leave the order unchanged.
                    data["unlocked_songs"][id][names[d]] = costs[d] == 0;
                }
            }
        }

        Assert.Equal(
            """{"Init":"Yes","money":275,"level":1,"level_points":0,"logged":false,"vip":false,"last_version":"1.0.0","unlocked_songs":{"song_a":{"easy":true,"medium":false,"hard":false,"extreme":false},"song_b":{"easy":false,"medium":false,"hard":false,"extreme":false}}}""",
            data.ToString());
        Assert.Equal(
            """{"Init":"Yes","song_a":[{"score":0},{"name":"-"},{"score":0,"name":"-"},{"score":0,"name":"-"}],"song_b":[{"score":0},{"name":"-"},{"score":0,"name":"-"},{"score":0,"name":"-"}]}""",
            scores.ToString());

        // Place 1 has no score yet: it reads as 0 and gains the member after its name.
        var reread = JsonNode.Parse(scores.ToString());
        for (var rank = 1; rank <= 3; rank++)
        {
            // For rank 1 this read changes the document: the entry holds only a name, so the score
            // is inserted as 0 behind it.
            Assert.Equal(0, reread["song_a"][rank]["score"].AsInt);
            Assert.Equal("-", reread["song_a"][rank]["name"].AsString);
        }

        Assert.Equal("""{"name":"-","score":0}""", reread["song_a"][1].ToString());
    }

    [Fact]
    public void ASongAddedLaterIsLockedAndItsScoresComeIntoBeingByReads()
    {
        var data = JsonNode.Parse("""{"money":275,"unlocked_songs":{"old":{"easy":true}}}""");
        var scores = JsonNode.Parse("""{"Init":"Yes"}""");

        // A boolean read, so the new song is not added to the unlock data by looking at it.
        Assert.False(data["unlocked_songs"]["new"]["easy"].AsBool);
        Assert.Equal(0, scores["new"][1]["score"].AsInt);
        // The score read before this one created a single entry, at position 0, so position 1 is
        // still missing and the name reads as empty without inserting anything. The reads of
        // positions 2 and 3 then append one entry each, which makes three.
        Assert.Equal("", scores["new"][1]["name"].AsString);
        Assert.Equal(0, scores["new"][2]["score"].AsInt);
        Assert.Equal(0, scores["new"][3]["score"].AsInt);
        Assert.Equal("""{"Init":"Yes","new":[{"score":0},{"score":0},{"score":0}]}""", scores.ToString());

        // Buying at cost 0 unlocks it; the coins are untouched.
        data["unlocked_songs"]["new"]["easy"] = true;
        Assert.Equal("""{"money":275,"unlocked_songs":{"old":{"easy":true},"new":{"easy":true}}}""", data.ToString());
    }

    /// <summary>
    /// These paths ask for a member of a number or text, a key in an array, a position in an
    /// object, or a negative position.
    /// </summary>
    [Theory]
    [InlineData("money/x")]
    [InlineData("money/0/x")]
    [InlineData("list/key")]
    [InlineData("obj/0")]
    [InlineData("text/a/b")]
    [InlineData("nothing/-1/x")]
    public void PathsThatCannotBeCreatedReadAsZeroAndRefuseWritesWithoutChangingAnything(string path)
    {
        var doc = JsonNode.Parse("""{"money":5,"list":[1],"obj":{},"text":"t","nothing":null}""");
        var before = doc.ToString();

        Assert.Equal(0, Walk(doc, path).AsInt);
        Assert.Equal(before, doc.ToString());

        // The exception type depends on the path, so it is recorded and checked against both
        // allowed types. The text is compared again because a refused write must not leave
        // half-built containers behind.
        var ex = Record.Exception(() => Assign(doc, path, 1));
        Assert.True(ex is InvalidOperationException or ArgumentOutOfRangeException, $"got {ex?.GetType().Name ?? "no exception"}");
        Assert.Equal(before, doc.ToString());
    }

    [Fact]
    public void ANegativePositionBelowAMissingMemberCreatesNothing()
    {
        var doc = new JsonObject();
        // The position has to be rejected before "new" is created, otherwise an empty container
        // would remain in the document.
        Assert.Equal(0, doc["new"][-1]["x"].AsInt);
        Assert.Throws<ArgumentOutOfRangeException>(() => doc["new"][-1]["x"] = 1);
        Assert.Equal("{}", doc.ToString());
    }

    [Fact]
    public void AssigningAMissingNodeStoresNull()
    {
        var doc = new JsonObject();
        // The placeholder itself is not stored: the member becomes null. Reading that null as a
        // number gives 0 but, unlike a missing member, leaves it as it is.
        doc["copy"] = doc["absent"];
        Assert.Equal("""{"copy":null}""", doc.ToString());
        Assert.Equal(0, doc["copy"].AsInt);
        Assert.Equal("""{"copy":null}""", doc.ToString());
    }

    /// <summary>Follows "a/0/b": numbers are positions, anything else keys.</summary>
    private static JsonNode Walk(JsonNode node, string path)
    {
        // "-1" parses as a number too and so becomes a position. A key made only of digits cannot
        // be reached this way.
        foreach (var step in path.Split('/'))
        {
            node = int.TryParse(step, out var i) ? node[i] : node[step];
        }

        return node;
    }

    private static void Assign(JsonNode doc, string path, JsonNode value)
    {
        // The path needs at least one slash; without one the cut would be -1 and the range below
        // would throw. Only the last step is written, the steps before it are walked as reads of
        // nodes, which insert nothing by themselves.
        var cut = path.LastIndexOf('/');
        var parent = Walk(doc, path[..cut]);
        var last = path[(cut + 1)..];
        if (int.TryParse(last, out var i))
        {
            parent[i] = value;
        }
        else
        {
            parent[last] = value;
        }
    }
}
