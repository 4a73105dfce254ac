namespace TriFret.Platform.Json;

/// <summary>JSON null. It exists (unlike a missing member), so reading it as a number inserts nothing.</summary>
public sealed class JsonNull : JsonNode
{
    public static readonly JsonNull Instance = new();

    private JsonNull()
    {
    }

    public override JsonKind Kind => JsonKind.Null;

    public override JsonNode Clone() => this;
}
