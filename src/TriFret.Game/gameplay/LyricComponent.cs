using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The authoring record of one lyric line; the lines of a song are sibling objects under one parent.
/// The game reads only the lyrics document; these records are for tools that write it.
/// </summary>
internal sealed class LyricComponent : Behaviour
{
    public string lyric = "";
    public float start_time;
    public float end_time;
    public Color text_color = Color.White;
    public LyricComponent? previous;
    public LyricComponent? next;
    public float decrease;
    public float increase;
    public bool is_instrumental;

    /// <summary>The number of lines: the children of this record's parent.</summary>
    public int get_lyric_count() => Transform.Parent?.ChildCount ?? 0;
}
