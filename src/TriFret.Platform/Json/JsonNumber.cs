using System.Globalization;

namespace TriFret.Platform.Json;

/// <summary>
/// An immutable JSON number. It keeps its text, so a number is written back exactly as it was read
/// or given: 3 stays "3", 12345678901 stays "12345678901", 0.5 stays "0.5". Conversions are
/// culture-invariant.
/// </summary>
public sealed class JsonNumber : JsonNode
{
    public JsonNumber(long value)
    {
        Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The shortest text that reads back as the same double. Throws for NaN and infinities (JSON has none).</summary>
    public JsonNumber(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers must be finite.");
        }

        Text = value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The shortest text that reads back as the same float. Throws for NaN and infinities.</summary>
    public JsonNumber(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers must be finite.");
        }

        Text = value.ToString("R", CultureInfo.InvariantCulture);
    }

    private JsonNumber(string text)
    {
        Text = text;
    }

    /// <summary>The number as written in JSON (for example "275", "-0.5", "1E+20").</summary>
    public string Text { get; }

    /// <summary>True when the text has no fraction and no exponent.</summary>
    public bool IsInteger => Text.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    public override JsonKind Kind => JsonKind.Number;

    public override string AsString => Text;

    public override long AsLong =>
        long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) ? whole : SaturateToLong(AsDouble);

    public override double AsDouble => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public override float AsFloat => float.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public override bool AsBool => AsDouble != 0;

    public override JsonNode Clone() => this;

    /// <summary>Wraps text the parser has already checked against the JSON number grammar.</summary>
    internal static JsonNumber FromValidText(string text) => new(text);
}
