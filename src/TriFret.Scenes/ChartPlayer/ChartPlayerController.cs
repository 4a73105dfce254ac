using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.ChartPlayer;

/// <summary>
/// Drives the chart player: Space pauses and resumes, Left and Right seek by <see cref="SeekStep"/>
/// seconds, and a status line says whether the song is still being waited for. With a song it works through the
/// synchroniser (a seek is a new start from the sought position); with a chart alone, through
/// the MIDI source. Main thread.
/// </summary>
public sealed class ChartPlayerController : Behaviour
{
    public const string WaitingText = "Waiting for the song to start";
    public const string PlayingText = "Playing";
    public const string PausedText = "Paused";
    public const string EndedText = "Ended";

    /// <summary>Seconds moved by one seek key.</summary>
    public const float SeekStep = 5f;

    public MidiSource? midiSource;

    /// <summary>Present when a song plays along.</summary>
    public AudioMidiSync? sync;

    public PianoRoll? pianoRoll;

    /// <summary>Shows <see cref="Status"/>.</summary>
    public Label? statusText;

    /// <summary>Set by <see cref="TogglePause"/>; cleared by a resume or a seek.</summary>
    public bool paused;

    private bool seekedWhilePaused;

    /// <summary>What the player is doing now: waiting for the song, playing, paused or ended.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>Seconds spent waiting for the song to leave its first sample since the last start.</summary>
    public float WaitingSeconds { get; private set; }

    /// <summary>The chart's position, seconds.</summary>
    public float Position => midiSource?.time ?? 0f;

    /// <summary>Pauses, or resumes what was paused. Ignored while the song is being waited for.</summary>
    public void TogglePause()
    {
        if (midiSource is not { } midi || sync is { isSyncing: true })
        {
            return;
        }

        if (paused)
        {
            paused = false;
            if (sync is not null && seekedWhilePaused)
            {
                // The song is still where the pause left it: start both again from the chart's new place.
                Restart(midi.time);
            }
            else if (sync is not null)
            {
                sync.Play();
            }
            else
            {
                midi.UnPause();
            }
        }
        else if (midi.isPlaying)
        {
            paused = true;
            if (sync is not null)
            {
                sync.Pause();
            }
            else
            {
                midi.Pause();
            }
        }
    }

    /// <summary>
    /// Moves the chart (and the song) by <paramref name="seconds"/>, kept within the chart, and
    /// plays on from there; the skipped events are not raised. While paused it stays paused at the
    /// new place, and the song follows when play resumes.
    /// </summary>
    public void SeekBy(float seconds)
    {
        if (midiSource is not { clip: { } chart } midi)
        {
            return;
        }

        var target = Math.Clamp(midi.time + seconds, 0f, chart.length);
        pianoRoll?.Clear();
        if (paused)
        {
            midi.Seek(target);
            seekedWhilePaused = true;
            return;
        }

        if (sync is not null)
        {
            Restart(target);
        }
        else
        {
            midi.Seek(target);
            midi.Play();
        }
    }

    // Through a new start sequence, so the song is heard from the same place.
    private void Restart(float target)
    {
        seekedWhilePaused = false;
        sync!.Stop();
        sync.startTime = target;
        sync.Play();
    }

    protected override void Update()
    {
        if (PlayerInput.GetKeyDown(Key.Space))
        {
            TogglePause();
        }

        if (PlayerInput.GetKeyDown(Key.Left))
        {
            SeekBy(-SeekStep);
        }

        if (PlayerInput.GetKeyDown(Key.Right))
        {
            SeekBy(SeekStep);
        }

        if (sync is { isSyncing: true })
        {
            WaitingSeconds += Time.UnscaledDeltaTime;
        }
        else
        {
            WaitingSeconds = 0;
        }

        Status = CurrentStatus();
        if (statusText is not null && !ReferenceEquals(statusText.Text, Status))
        {
            statusText.Text = Status;
            statusText.Color = Status switch
            {
                WaitingText => UiTheme.Warning,
                PausedText => UiTheme.TextMuted,
                EndedText => UiTheme.Success,
                _ => UiTheme.Accent,
            };
        }
    }

    private string CurrentStatus()
    {
        if (sync is { isSyncing: true })
        {
            return WaitingText;
        }

        if (paused)
        {
            return PausedText;
        }

        var ended = sync is not null ? sync.endReached || !sync.isPlaying : midiSource is not { isPlaying: true } || midiSource.time >= midiSource.clip!.length;
        return ended ? EndedText : PlayingText;
    }
}
