namespace TriFret.Game.Chart;

/// <summary>Somewhere a component writes a line of text to: a label on screen, or a plain holder in tests.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
