namespace TriFret.Platform.Json;

/// <summary>
/// A JSON object: members by key, kept in the order in which they were first added. Replacing a
/// member's value keeps its place; removing one closes the gap.
/// </summary>
public sealed class JsonObject : JsonNode
{
    private readonly OrderedDictionary<string, JsonNode> members;

    public JsonObject()
    {
        members = new OrderedDictionary<string, JsonNode>(StringComparer.Ordinal);
    }

    private JsonObject(int capacity)
    {
        members = new OrderedDictionary<string, JsonNode>(capacity, StringComparer.Ordinal);
    }

    public override JsonKind Kind => JsonKind.Object;

    public override int Count => members.Count;

    public override IEnumerable<JsonNode> Children => members.Values;

    public override IEnumerable<string> Keys => members.Keys;

    /// <summary>Members in insertion order.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members => members;

    public override JsonNode this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            return members.TryGetValue(key, out var value) ? value : new JsonMissing(this, key);
        }

        set
        {
            ArgumentNullException.ThrowIfNull(key);
            members[key] = JsonMissing.Settle(value);
        }
    }

    public override bool HasKey(string key) => members.ContainsKey(key);

    /// <summary>Removes the member; false when there was none.</summary>
    public bool Remove(string key) => members.Remove(key);

    public void Clear() => members.Clear();

    public override JsonNode Clone()
    {
        var copy = new JsonObject(members.Count);
        foreach (var (key, value) in members)
        {
            copy.members.Add(key, value.Clone());
        }

        return copy;
    }

    /// <summary>Adds or replaces while parsing; a repeated key keeps its first place and takes the last value.</summary>
    internal void SetParsed(string key, JsonNode value) => members[key] = value;
}
