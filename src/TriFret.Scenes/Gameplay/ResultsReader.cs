using TriFret.Game.Gameplay;

namespace TriFret.Scenes.Gameplay;

/// <summary>
/// Gets a run with nobody at the keys (a tool, a test, a tour) through the results pages as a player
/// would: once a page has waited <see cref="ReadingSeconds"/>, it presses Enter through the input
/// the run feeds (the window's or the scripted one). It stops at the last page: what happens after
/// the results (a name, the menu) is the run's own choice.
/// </summary>
/// <param name="pressEnter">Queues one Enter press for the next frame.</param>
public sealed class ResultsReader(Action pressEnter)
{
    private double waitingSince = double.NaN;

    /// <summary>Seconds a page shows before Enter is pressed on it.</summary>
    public double ReadingSeconds { get; init; } = 1.0;

    /// <summary>Pages moved on from so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Call once a frame with the engine's unscaled time.</summary>
    public void Frame(GameplayManager? gm, double now)
    {
        if (gm is not { results_waiting: true, results_done: false })
        {
            waitingSince = double.NaN;
            return;
        }

        if (double.IsNaN(waitingSince))
        {
            waitingSince = now;
        }
        else if (now - waitingSince >= ReadingSeconds)
        {
            // Once a press: the page's wait ends in the frame that reads it, and the next page starts its own.
            waitingSince = double.NaN;
            Presses++;
            pressEnter();
        }
    }
}
