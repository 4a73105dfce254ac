/*
 * Keeps child nodes in a list that never holds null or a missing node: Add and the index setter
 * pass values through JsonMissing.Settle, which turns both into JsonNull.
 */
namespace TriFret.Platform.Json;

/// <summary>A JSON array: elements by position from 0.</summary>
public sealed class JsonArray : JsonNode
{
    private readonly List<JsonNode> items;

    public JsonArray()
    {
        items = [];
    }

    private JsonArray(int capacity)
    {
        items = new List<JsonNode>(capacity);
    }

    public override JsonKind Kind => JsonKind.Array;

    public override int Count => items.Count;

    public override IEnumerable<JsonNode> Children => items;

    public override JsonNode this[int index]
    {
        // Reading outside the range, negative included, does not throw but gives a placeholder
        // that remembers this array and index.
        get => index >= 0 && index < items.Count ? items[index] : new JsonMissing(this, index);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            var node = JsonMissing.Settle(value);
            if (index < items.Count)
            {
                items[index] = node;
            }
            else
            {
                // An index at or past the end appends without padding: writing at 5 with two
                // elements stores at 2.
                items.Add(node);
            }
        }
    }

    /// <summary>Appends at the end.</summary>
    public void Add(JsonNode value) => items.Add(JsonMissing.Settle(value));

    /// <summary>Removes the element at <paramref name="index"/>; later elements move down.</summary>
    public void RemoveAt(int index) => items.RemoveAt(index);

    public void Clear() => items.Clear();

    /// <summary>
    /// Clones each element too, so changes to the copy do not reach this array.
    /// </summary>
    public override JsonNode Clone()
    {
        var copy = new JsonArray(items.Count);
        foreach (var item in items)
        {
            copy.items.Add(item.Clone());
        }

        return copy;
    }
}
