/*
 * Holds one text and converts it anew on each numeric read; whole numbers are tried as long first,
 * then through AsDouble, so "3.7" gives 3.
 */
using System.Globalization;

namespace TriFret.Platform.Json;

/// <summary>An immutable JSON string.</summary>
public sealed class JsonString : JsonNode
{
    public JsonString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Value = value;
    }

    public string Value { get; }

    public override JsonKind Kind => JsonKind.String;

    public override string AsString => Value;

    /// <summary>A string that holds a number (invariant culture) gives that number; any other string 0.</summary>
    public override long AsLong =>
        long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) ? whole : SaturateToLong(AsDouble);

    /// <summary>
    /// Text such as "NaN" or "1e999" can parse to a non-finite value, which the second test turns
    /// into 0.
    /// </summary>
    public override double AsDouble =>
        double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;

    /// <summary>
    /// Parsed directly as float, with that type's range: "1e39" gives 0 here but 1E39 from
    /// AsDouble.
    /// </summary>
    public override float AsFloat =>
        float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    public override bool AsBool => string.Equals(Value, "true", StringComparison.OrdinalIgnoreCase);

    public override JsonNode Clone() => this;
}
