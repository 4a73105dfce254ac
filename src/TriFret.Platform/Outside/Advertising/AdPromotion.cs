namespace TriFret.Platform.Outside;

/// <summary>What a promotion card advertises, for example another song of the catalogue.</summary>
/// <param name="Title">The large line ("Song title").</param>
/// <param name="Subtitle">The smaller line under it (may be empty).</param>
public sealed record AdPromotion(string Title, string Subtitle)
{
    /// <summary>Shown when the game gave no promotion.</summary>
    public static AdPromotion Default { get; } = new("TriFret", "Three lanes, your songs. Thanks for playing!");
}
