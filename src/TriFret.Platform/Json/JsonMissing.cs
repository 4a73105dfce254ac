namespace TriFret.Platform.Json;

/// <summary>
/// A member or position that a document does not hold (yet). It remembers where it would be: its
/// owner (a real node or another missing node) and its key or position. Writing through it, or
/// reading it as a number, creates it and every missing container above it; from then on it stands
/// for the created node. Until then each access looks again, so a value set meanwhile is seen.
/// </summary>
internal sealed class JsonMissing : JsonNode
{
    private readonly JsonNode owner;
    private readonly string? key;
    private readonly int index;
    private JsonNode? created;

    public JsonMissing(JsonNode owner, string key)
    {
        this.owner = owner;
        this.key = key;
    }

    public JsonMissing(JsonNode owner, int index)
    {
        this.owner = owner;
        this.index = index;
    }

    public override JsonKind Kind => Current?.Kind ?? JsonKind.Missing;

    public override int Count => Current?.Count ?? 0;

    public override string AsString => Current?.AsString ?? "";

    public override bool AsBool => Current?.AsBool ?? false;

    public override int AsInt => ReadNumber()?.AsInt ?? 0;

    public override long AsLong => ReadNumber()?.AsLong ?? 0;

    public override float AsFloat => ReadNumber()?.AsFloat ?? 0;

    public override double AsDouble => ReadNumber()?.AsDouble ?? 0;

    public override IEnumerable<JsonNode> Children => Current?.Children ?? [];

    public override IEnumerable<string> Keys => Current?.Keys ?? [];

    public override JsonNode this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            return Current is { } node ? node[key] : new JsonMissing(this, key);
        }

        set
        {
            ArgumentNullException.ThrowIfNull(key);
            Create(new JsonObject(), strict: true)![key] = value;
        }
    }

    public override JsonNode this[int index]
    {
        get => Current is { } node ? node[index] : new JsonMissing(this, index);
        set => Create(new JsonArray(), strict: true)![index] = value;
    }

    /// <summary>The node this stands for now, or null while the document lacks it.</summary>
    internal JsonNode? Current
    {
        get
        {
            if (created is not null)
            {
                return created;
            }

            var parent = owner is JsonMissing m ? m.Current : owner;
            if (parent is null)
            {
                return null;
            }

            var found = key is not null ? parent[key] : parent[index];
            return found is JsonMissing ? null : found;
        }
    }

    public override bool HasKey(string key) => Current?.HasKey(key) ?? false;

    public override JsonNode Clone() => Current?.Clone() ?? JsonNull.Instance;

    /// <summary>What a container stores when given <paramref name="value"/>: never a missing node.</summary>
    internal static JsonNode Settle(JsonNode? value) => value switch
    {
        null => JsonNull.Instance,
        JsonMissing m => m.Current ?? JsonNull.Instance,
        _ => value,
    };

    private JsonNode? ReadNumber()
    {
        if (Current is { } node)
        {
            return node;
        }

        // Only a read that can place the member inserts it; one below a value or at a negative position does not.
        return Create(new JsonNumber(0), strict: false);
    }

    /// <summary>
    /// Puts <paramref name="fresh"/> where this node belongs, first creating missing containers
    /// above (an object where the path goes on by key, an array where it goes on by position).
    /// Returns the node now there, or null when it cannot be placed and <paramref name="strict"/> is
    /// false. The whole path is checked first, so a refused write or read creates nothing.
    /// </summary>
    private JsonNode? Create(JsonNode fresh, bool strict)
    {
        if (Current is { } existing)
        {
            return existing;
        }

        var failure = WhyNotPlaceable();
        if (failure is not null)
        {
            return strict ? throw failure : null;
        }

        var parent = owner is JsonMissing m
            ? m.Current ?? m.Create(key is not null ? new JsonObject() : new JsonArray(), strict: true)!
            : owner;
        if (key is not null)
        {
            parent[key] = fresh;
        }
        else
        {
            parent[index] = fresh;
        }

        created = fresh;
        return fresh;
    }

    /// <summary>Null when this node and every missing node above it can be created; otherwise the error a write gets.</summary>
    private Exception? WhyNotPlaceable()
    {
        if (key is null && index < 0)
        {
            return new ArgumentOutOfRangeException(nameof(index), index, "A JSON array position cannot be negative.");
        }

        var parent = owner is JsonMissing m ? m.Current : owner;
        if (parent is null)
        {
            // The owner is missing too; it will be created as the kind this step needs.
            return ((JsonMissing)owner).WhyNotPlaceable();
        }

        var fits = key is not null ? parent is JsonObject : parent is JsonArray;
        return fits
            ? null
            : NotAContainer(parent, key is not null ? JsonKind.Object : JsonKind.Array, key ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
