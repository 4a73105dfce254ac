namespace TriFret.Platform.Json;

/// <summary>What a <see cref="JsonNode"/> holds.</summary>
public enum JsonKind
{
    /// <summary>A member or position that is not in the document; reads give 0, false or no text.</summary>
    Missing = 0,
    Null = 1,
    Bool = 2,
    Number = 3,
    String = 4,
    Array = 5,
    Object = 6,
}
