namespace TriFret.Game.Chart;

/// <summary>
/// The result of <see cref="MidiClip.Load(string, bool)"/>: the clip when it loaded, otherwise why not.
/// </summary>
/// <param name="Clip">The loaded clip; null unless <paramref name="Outcome"/> is <see cref="MidiLoadOutcome.Loaded"/>.</param>
/// <param name="Outcome">How the load ended.</param>
/// <param name="Message">A sentence naming the file and, for bad data, the byte offset; empty when loaded.</param>
/// <param name="Error">The data error behind a refusal or failure, when there was one.</param>
public sealed record MidiLoadResult(MidiClip? Clip, MidiLoadOutcome Outcome, string Message, MidiDataException? Error)
{
    public bool IsLoaded => Outcome == MidiLoadOutcome.Loaded;
}
