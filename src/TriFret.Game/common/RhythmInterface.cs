using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Common;

/// <summary>Hit, miss and streak counters of the rhythm exercise, shown with the chart's progress.</summary>
public sealed class RhythmInterface : Behaviour
{
    public int _hitCounter;
    public int _missedCounter;
    public int _consecutiveCounter;
    public AudioMidiSync? audioMidiSync;

    /// <summary>Half width of a note's hit window, seconds.</summary>
    public float timingThreshold = 0.05f;

    /// <summary>Seconds added to the lead time to place the hit window.</summary>
    public float timingOffset = 0.2f;
    public Label? hitCounterText;
    public Label? missedCounterText;
    public Label? consecutiveCounterText;
    public Label? completedText;

    public int hitCounter => _hitCounter;

    public int missedCounter => _missedCounter;

    public int consecutiveCounter => _consecutiveCounter;

    /// <summary>The lead time of a note: the synchroniser's delay, 0 without one.</summary>
    public float audioDelay => audioMidiSync?.audioDelay ?? 0f;

    public MidiSource? midiSource => audioMidiSync?.midiSource;

    public MidiClip? midiClip => audioMidiSync is null ? null : midiSource?.clip;

    public void Reset()
    {
        _hitCounter = 0;
        _missedCounter = 0;
        _consecutiveCounter = 0;
    }

    public void IncrementHit()
    {
        _hitCounter++;
        _consecutiveCounter++;
    }

    public void IncrementMissed()
    {
        _missedCounter++;
        _consecutiveCounter = 0;
    }

    /// <summary>Bound to a MIDI source's event list: all counters 0 when the chart starts playing.</summary>
    public void ResetCounters(Sequencer sequencer, MidiEvent e)
    {
        ArgumentNullException.ThrowIfNull(sequencer);
        if (sequencer.PlayState == PlayState.Play)
        {
            Reset();
        }
    }

    protected override void Start() => Reset();

    protected override void Update()
    {
        Show(hitCounterText, _hitCounter);
        Show(missedCounterText, _missedCounter);
        Show(consecutiveCounterText, _consecutiveCounter);
        if (completedText is not null && midiClip is { length: > 0 } clip && midiSource is { } source)
        {
            completedText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(source.time / clip.length * 100f));
        }
    }

    private static void Show(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
