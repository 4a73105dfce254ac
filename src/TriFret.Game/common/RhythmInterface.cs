using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Common;

/// <summary>Hit, miss and streak counters of the rhythm exercise, shown with the chart's progress.</summary>
public sealed class RhythmInterface : Behaviour
{
    public int _hit_counter;
    public int _missed_counter;
    public int _consecutive_counter;
    public AudioMidiSync? audioMidiSync;

    /// <summary>Half width of a note's hit window, seconds.</summary>
    public float timingThreshold = 0.05f;

    /// <summary>Seconds added to the lead time to place the hit window.</summary>
    public float timingOffset = 0.2f;
    public Label? hitCounterText;
    public Label? missedCounterText;
    public Label? consecutiveCounterText;
    public Label? completedText;

    public int hitCounter => _hit_counter;

    public int missedCounter => _missed_counter;

    public int consecutiveCounter => _consecutive_counter;

    /// <summary>The lead time of a note: the synchroniser's delay, 0 without one.</summary>
    public float audioDelay => audioMidiSync?.audioDelay ?? 0f;

    public MidiSource? midiSource => audioMidiSync?.midiSource;

    public MidiClip? midiClip => audioMidiSync is null ? null : midiSource?.clip;

    public void Reset()
    {
        _hit_counter = 0;
        _missed_counter = 0;
        _consecutive_counter = 0;
    }

    public void IncrementHit()
    {
        _hit_counter++;
        _consecutive_counter++;
    }

    public void IncrementMissed()
    {
        _missed_counter++;
        _consecutive_counter = 0;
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
        show(hitCounterText, _hit_counter);
        show(missedCounterText, _missed_counter);
        show(consecutiveCounterText, _consecutive_counter);
        if (completedText is not null && midiClip is { length: > 0 } clip && midiSource is { } source)
        {
            completedText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(source.time / clip.length * 100f));
        }
    }

    private static void show(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
