using System.Text;

namespace TriFret.Platform.Json;

/// <summary>
/// One node of a JSON document: an object, array, string, number, boolean or null. Objects are
/// indexed by key and arrays by position; both return a missing node for what they lack, so paths
/// chain without checks: <c>doc["levels"][i]["easy"].AsInt</c>.
/// <para>Reading rules (the player files depend on them):</para>
/// <list type="bullet">
/// <item>A missing member or position reads as 0, false or "" (no text).</item>
/// <item>Reading a missing node as a number (<see cref="AsInt"/>, <see cref="AsLong"/>, <see cref="AsFloat"/>,
/// <see cref="AsDouble"/>) inserts it with the value 0, creating missing containers on the way as a
/// write would. Reading it as a boolean or text inserts nothing.</item>
/// <item>Writing under missing containers creates them: a container indexed by a key becomes an
/// object, one indexed by a position becomes an array.</item>
/// <item>Writing into an array at or beyond its end appends at the current end, whatever position was asked for.</item>
/// </list>
/// <para>Values (strings, numbers, booleans, null) are immutable; objects and arrays are changed in
/// place and are shared by reference when assigned elsewhere (use <see cref="Clone"/> for a copy).
/// Not thread-safe: one document belongs to one thread (the main thread, for the game).</para>
/// </summary>
public abstract class JsonNode
{
    /// <summary>Deepest nesting that is parsed or written; deeper text is refused.</summary>
    public const int MaxDepth = 256;

    private protected JsonNode()
    {
    }

    public abstract JsonKind Kind { get; }

    /// <summary>False for a member or position the document does not hold.</summary>
    public bool Exists => Kind != JsonKind.Missing;

    public bool IsMissing => Kind == JsonKind.Missing;

    public bool IsNull => Kind == JsonKind.Null;

    public bool IsObject => Kind == JsonKind.Object;

    public bool IsArray => Kind == JsonKind.Array;

    public bool IsString => Kind == JsonKind.String;

    public bool IsNumber => Kind == JsonKind.Number;

    public bool IsBool => Kind == JsonKind.Bool;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public virtual int Count => 0;

    /// <summary>
    /// The text of a string, the digits of a number, "true"/"false" for a boolean; "" for null,
    /// containers and missing nodes (never null). Inserts nothing.
    /// </summary>
    public virtual string AsString => "";

    /// <summary>
    /// The value as a whole number: a number's integer part (saturated to the int range), a string
    /// holding a number, 1/0 for a boolean, 0 otherwise. A missing node is inserted as 0.
    /// </summary>
    public virtual int AsInt => SaturateToInt(AsLong);

    /// <summary>As <see cref="AsInt"/> with the long range; exact for integers written without a fraction.</summary>
    public virtual long AsLong => 0;

    /// <summary>The value as a float (culture-invariant). A missing node is inserted as 0.</summary>
    public virtual float AsFloat => (float)AsDouble;

    /// <summary>The value as a double (culture-invariant). A missing node is inserted as 0.</summary>
    public virtual double AsDouble => 0;

    /// <summary>
    /// A boolean's value, a number other than 0, a string "true" (any case); false otherwise.
    /// Inserts nothing.
    /// </summary>
    public virtual bool AsBool => false;

    /// <summary>Element values of an array or member values of an object, in order.</summary>
    public virtual IEnumerable<JsonNode> Children => [];

    /// <summary>Member names of an object, in insertion order; empty for anything else.</summary>
    public virtual IEnumerable<string> Keys => [];

    /// <summary>
    /// The member <paramref name="key"/> of an object. Getting a member that is absent (or indexing a
    /// node that is not an object) gives a missing node. Setting creates missing containers on the
    /// way; setting on a node that is not an object throws <see cref="InvalidOperationException"/>.
    /// A null value is stored as JSON null.
    /// </summary>
    public virtual JsonNode this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            return new JsonMissing(this, key);
        }

        set => throw NotAContainer(this, JsonKind.Object, key);
    }

    /// <summary>
    /// The element at <paramref name="index"/> of an array. Getting one at or beyond the end (or
    /// indexing a node that is not an array) gives a missing node. Setting at or beyond the end
    /// appends; setting on a node that is not an array throws <see cref="InvalidOperationException"/>;
    /// a negative position throws <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public virtual JsonNode this[int index]
    {
        get => new JsonMissing(this, index);
        set => throw NotAContainer(this, JsonKind.Array, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static implicit operator JsonNode(string? value) => value is null ? JsonNull.Instance : new JsonString(value);

    public static implicit operator JsonNode(int value) => new JsonNumber(value);

    public static implicit operator JsonNode(long value) => new JsonNumber(value);

    public static implicit operator JsonNode(float value) => new JsonNumber(value);

    public static implicit operator JsonNode(double value) => new JsonNumber(value);

    public static implicit operator JsonNode(bool value) => JsonBool.From(value);

    /// <summary>
    /// Parses a whole JSON text (RFC 8259; a leading byte-order mark is skipped). Throws
    /// <see cref="JsonParseException"/> with the position of the first fault; nothing is returned half-built.
    /// </summary>
    /// <param name="sourceName">A file or resource name put into the error message.</param>
    public static JsonNode Parse(string text, string? sourceName = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new JsonParser(text, sourceName).ParseDocument();
    }

    /// <summary>True when the object has the member; false for anything that is not an object.</summary>
    public virtual bool HasKey(string key) => false;

    /// <summary>A deep copy; containers get their own storage.</summary>
    public abstract JsonNode Clone();

    /// <summary>Appends the compact JSON text of this node (no spaces or line breaks).</summary>
    public void WriteTo(StringBuilder output)
    {
        ArgumentNullException.ThrowIfNull(output);
        JsonWriter.Write(this, output, 0);
    }

    /// <summary>The compact JSON text; "" for a missing node.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        WriteTo(sb);
        return sb.ToString();
    }

    internal static int SaturateToInt(long value) =>
        value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    internal static long SaturateToLong(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        // Casting an out-of-range double is undefined in C#; clamp first.
        return value >= 9.2233720368547758E18 ? long.MaxValue : value <= -9.2233720368547758E18 ? long.MinValue : (long)value;
    }

    internal static InvalidOperationException NotAContainer(JsonNode node, JsonKind wanted, string step) =>
        new($"Cannot write {(wanted == JsonKind.Object ? $"member \"{step}\"" : $"position {step}")}: the value there is {Describe(node.Kind)}, not {Describe(wanted)}.");

    internal static string Describe(JsonKind kind) => kind switch
    {
        JsonKind.Missing => "missing",
        JsonKind.Null => "null",
        JsonKind.Bool => "a boolean",
        JsonKind.Number => "a number",
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        _ => "an object",
    };
}
