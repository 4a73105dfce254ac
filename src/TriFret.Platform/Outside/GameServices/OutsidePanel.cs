namespace TriFret.Platform.Outside;

/// <summary>What a game-services panel lists: a title and rows of a name and a value ("Song A", "12,345").</summary>
/// <param name="Title">Heading of the panel.</param>
/// <param name="Rows">Entries in display order; may be empty.</param>
/// <param name="EmptyText">Shown in place of the rows when there are none.</param>
public sealed record OutsidePanel(string Title, IReadOnlyList<OutsidePanelRow> Rows, string EmptyText);

/// <summary>One line of an <see cref="OutsidePanel"/>.</summary>
public readonly record struct OutsidePanelRow(string Name, string Value);
