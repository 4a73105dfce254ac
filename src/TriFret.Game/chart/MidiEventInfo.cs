using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Chart;

/// <summary>
/// An on-screen readout of a playing chart for testing scenes: time position, progress in percent,
/// notes played, the count at the last start, the chart's division and the current tempo in beats
/// per minute. Bind <see cref="OnMidiEvent"/> to a <see cref="MidiSource"/>'s event list: the
/// first call tells it which sequencer to watch. The labels are refreshed every frame; each text
/// is also kept in a Shown… property, whether or not a label is set. Main thread.
/// </summary>
public sealed class MidiEventInfo : Behaviour
{
    /// <summary>Shows <see cref="noteCounter"/>.</summary>
    public Label? noteCountText;

    /// <summary>Shows <see cref="noteCounterMax"/>.</summary>
    public Label? noteCountMaxText;

    /// <summary>Shows the time position as mm:ss.hh.</summary>
    public Label? timeText;

    /// <summary>Shows the latest tempo in beats per minute.</summary>
    public Label? tempoText;

    /// <summary>Shows <see cref="divisions"/>.</summary>
    public Label? divisionsText;

    /// <summary>Shows <see cref="progress"/> followed by "%".</summary>
    public Label? progressText;

    /// <summary>The sequencer's note counter as of the last frame.</summary>
    public int noteCounter;

    /// <summary><see cref="noteCounter"/> at the last <see cref="PlayState.Play"/> announcement.</summary>
    public int noteCounterMax;

    /// <summary>Percentage of the chart played, truncated; 0 for a chart of length 0.</summary>
    public int progress;

    /// <summary>The chart's ticks per quarter note, taken at the last <see cref="PlayState.Play"/> announcement.</summary>
    public int divisions = 480;

    /// <summary>The sequencer of the last call received.</summary>
    public Sequencer? sequencer;

    // Texts are formatted only when their value changes, so a frame usually allocates nothing.
    private int shownTimeHundredths = int.MinValue;
    private int shownNoteCount = int.MinValue;
    private int shownNoteCountMax = int.MinValue;
    private int shownProgress = int.MinValue;
    private int shownDivisions = int.MinValue;

    public string ShownNoteCount { get; private set; } = string.Empty;

    public string ShownNoteCountMax { get; private set; } = string.Empty;

    public string ShownTime { get; private set; } = string.Empty;

    public string ShownTempo { get; private set; } = string.Empty;

    public string ShownDivisions { get; private set; } = string.Empty;

    public string ShownProgress { get; private set; } = string.Empty;

    /// <summary>
    /// The handler to bind to a source's event list. Ignored unless this component is enabled on
    /// an active object. Logs the play-state changes; a tempo event sets the tempo text.
    /// </summary>
    public void OnMidiEvent(Sequencer sequencer, MidiEvent e)
    {
        ArgumentNullException.ThrowIfNull(sequencer);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        this.sequencer = sequencer;
        switch (sequencer.PlayState)
        {
            case PlayState.Play:
                Log.Info("play");
                divisions = sequencer.MidiClip.divisions;
                noteCounterMax = noteCounter;
                break;
            case PlayState.Stop:
                Log.Info("stop");
                break;
            case PlayState.End:
                Log.Info("end reached");
                break;
            case PlayState.Pause:
                Log.Info("pause");
                break;
        }

        // A tempo payload too short to hold a tempo (allowed past the first track) leaves the text
        // as it was, as it leaves the sequencer's tempo.
        if (e.IsMetaMessage && e.MetaMessage is { MetaType: MetaType.Tempo, PayloadLength: >= 3 } message)
        {
            ShownTempo = Write(tempoText, BeatsPerMinute(message.Tempo).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>"mm:ss.hh" from whole seconds and truncated hundredths; minutes go past 59.</summary>
    public static string FormatTime(float t)
    {
        var seconds = (int)t;
        var hundredths = (int)(t * 100) % 100;

        // As "{0:00}:{1:00}.{2:00}" would write it, without boxing three numbers every frame.
        Span<char> text = stackalloc char[40];
        var n = 0;
        n += Pad2(seconds / 60, text[n..]);
        text[n++] = ':';
        n += Pad2(seconds % 60, text[n..]);
        text[n++] = '.';
        n += Pad2(hundredths, text[n..]);
        return new string(text[..n]);
    }

    /// <summary>60 000 000 / microseconds per quarter note, truncated; 0 for a tempo of 0.</summary>
    public static int BeatsPerMinute(int microsecondsPerQuarterNote) =>
        microsecondsPerQuarterNote == 0 ? 0 : 60_000_000 / microsecondsPerQuarterNote;

    /// <summary>Percentage of <paramref name="length"/> reached at <paramref name="t"/>, truncated towards zero; 0 when the length is 0.</summary>
    public static int ProgressOf(float t, float length) => length > 0 ? (int)(t / length * 100) : 0;

    protected override void Update()
    {
        if (sequencer is { } s)
        {
            var t = s.Time;
            progress = ProgressOf(t, s.MidiClip.length);
            var hundredths = (int)(t * 100);
            if (hundredths != shownTimeHundredths || ShownTime.Length == 0)
            {
                shownTimeHundredths = hundredths;
                ShownTime = FormatTime(t);
            }

            Write(timeText, ShownTime);
            noteCounter = s.NoteCounter;
        }

        ShownNoteCountMax = Write(noteCountMaxText, Refresh(ShownNoteCountMax, ref shownNoteCountMax, noteCounterMax));
        ShownNoteCount = Write(noteCountText, Refresh(ShownNoteCount, ref shownNoteCount, noteCounter));
        ShownProgress = Write(progressText, Refresh(ShownProgress, ref shownProgress, progress, "%"));
        ShownDivisions = Write(divisionsText, Refresh(ShownDivisions, ref shownDivisions, divisions));
    }

    // At least two digits, with a minus sign before them for a negative value.
    private static int Pad2(int value, Span<char> destination)
    {
        var n = 0;
        if (value < 0)
        {
            destination[n++] = '-';
            value = -value;
        }

        if (value < 10)
        {
            destination[n++] = '0';
        }

        value.TryFormat(destination[n..], out var written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    private static string Write(Label? label, string text)
    {
        if (label is not null && !ReferenceEquals(label.Text, text))
        {
            label.Text = text;
        }

        return text;
    }

    // The shown text while it still says the value, else a new one.
    private static string Refresh(string shown, ref int shownValue, int value, string suffix = "")
    {
        if (value == shownValue)
        {
            return shown;
        }

        shownValue = value;
        return value.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
