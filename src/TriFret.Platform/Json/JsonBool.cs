/*
 * Represents true and false as two shared nodes that read as text, as 1 or 0, or as a bool.
 */
namespace TriFret.Platform.Json;

/// <summary>An immutable JSON boolean; there are two instances.</summary>
public sealed class JsonBool : JsonNode
{
    public static readonly JsonBool True = new(true);

    public static readonly JsonBool False = new(false);

    private JsonBool(bool value)
    {
        Value = value;
    }

    public bool Value { get; }

    public override JsonKind Kind => JsonKind.Bool;

    public override string AsString => Value ? "true" : "false";

    public override long AsLong => Value ? 1 : 0;

    public override double AsDouble => Value ? 1 : 0;

    public override bool AsBool => Value;

    public static JsonBool From(bool value) => value ? True : False;

    /// <summary>
    /// Sharing the instance is enough, since Value cannot change after construction.
    /// </summary>
    public override JsonNode Clone() => this;
}
