using TriFret.Game.Feel;
using TriFret.Platform.Audio;

namespace TriFret.Game.Gameplay;

/// <summary>Where the player's timing settings meet the song's start.</summary>
public sealed partial class GameplayManager
{
    /// <summary>
    /// Seconds the song's play command goes out before the chart's start delay has run: the one place
    /// the output latency and the player's offsets enter the gameplay's timing. The chart is kept on the
    /// synchroniser's own (muted) clock and notes fall on the chart, so only the audible song's start
    /// moves; the start delay, note speeds and hold lengths stay as they are.
    /// <list type="bullet">
    /// <item>The output latency: a play command is heard that long after it is mixed. The heard positions
    /// the synchroniser and the arrival checks read already subtract it, but a start command issued on the
    /// chart's clock does not, so it is taken out here, once.</item>
    /// <item>The audio offset: the residual the player measured (positive: heard later than the engine
    /// thinks), so notes arrive that much later against the heard song.</item>
    /// <item>The visual offset: the screen shows a frame that much after the sound, so notes arrive that
    /// much earlier to be seen on the beat.</item>
    /// </list>
    /// </summary>
    public double song_lead_seconds()
    {
        if (Engine is not { } engine)
        {
            return 0;
        }

        // A replay plays with the offsets it was recorded with.
        var (audio, visual) = play_offsets(engine);
        var offsets = (audio - visual) / 1000.0;
        return engine.Audio.LatencySeconds + offsets;
    }

    /// <summary>
    /// Plays the song <paramref name="late"/> seconds after its due moment on the chart's clock: a song
    /// due within this frame waits the rest of it, one already due starts that far in, so the song's
    /// start is exact to the sample rather than to the frame.
    /// </summary>
    private static void play_song_at(AudioSource song, double late)
    {
        if (late < -1e-4)
        {
            song.PlayDelayed((float)-late);
            return;
        }

        if (late > 1e-4)
        {
            song.Time = (float)late;
        }

        song.Play();
    }
}
