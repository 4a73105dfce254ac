using System.Reflection;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// The reverb as a General MIDI SoundFont synthesizer gives it. The SoundFont standard's default
/// modulator sends controller 91 at full to the reverb at 20 %; MeltySynth sends it at 100 %, so
/// <see cref="Message"/> scales the controller before the synthesizer sees it. MeltySynth also skips
/// any voice whose gain into the reverb is under 1e-3 while its reverb's input gain is 0.015, which
/// silences the reverb of every voice quieter than about -23 dB (a quiet or fading note, a low
/// send): <see cref="Tune"/> raises that input gain and lowers the reverb's output by the same
/// factor, so the sum is the same and only the skipping goes.
/// </summary>
internal static class ReverbSend
{
    /// <summary>Share of the reverb a send of 127 gives, as the default modulator has it.</summary>
    public const double ControllerShare = 0.2;

    /// <summary>
    /// The reverb's output level against MeltySynth's own (its wet at 1/3): set so that a piano
    /// phrase's wet sound over its dry one is FluidSynth's at the same send (the bench's
    /// "synth-reference" measures it).
    /// </summary>
    public const float Level = 1.66f;

    /// <summary>The reverb's room (MeltySynth's default 0.5): smaller, so its decay time is nearer FluidSynth's (about a second).</summary>
    public const float Room = 0.4f;

    // Lifts the reverb's input so far that no audible voice falls under the skipping threshold (-120 dB).
    private const float InputLift = 1000;

    private const int ReverbController = 91;

    private static readonly FieldInfo? ReverbField = typeof(Synthesizer).GetField("reverb", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? GainField = ReverbField?.FieldType.GetField("gain", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly PropertyInfo? WetProperty = ReverbField?.FieldType.GetProperty("Wet");
    private static readonly PropertyInfo? RoomProperty = ReverbField?.FieldType.GetProperty("RoomSize");
    private static readonly PropertyInfo? InputGainProperty = ReverbField?.FieldType.GetProperty("InputGain");

    /// <summary>
    /// Sets <paramref name="synth"/>'s reverb as the type's summary says; false (and the synthesizer
    /// as it was) when this MeltySynth is built otherwise than the one this was written for.
    /// </summary>
    public static bool Tune(Synthesizer synth)
    {
        ArgumentNullException.ThrowIfNull(synth);
        if (ReverbField?.GetValue(synth) is not { } reverb || GainField is null || WetProperty is null || InputGainProperty is null || RoomProperty is null
            || GainField.FieldType != typeof(float) || WetProperty.GetValue(reverb) is not float wet || InputGainProperty.GetValue(reverb) is not float input)
        {
            return false;
        }

        // Setting the room or the wet level recomputes the input gain, so they go first.
        RoomProperty.SetValue(reverb, Room);
        WetProperty.SetValue(reverb, wet * Level / InputLift);
        GainField.SetValue(reverb, input * InputLift);
        return InputGainProperty.GetValue(reverb) is float lifted && Math.Abs(lifted - (input * InputLift)) < 1e-3 * lifted;
    }

    /// <summary>
    /// Starts every channel of <paramref name="synth"/> dry, as FluidSynth does: MeltySynth starts
    /// them at a send of 40, so a file that never sets controller 91 got reverb FluidSynth does not
    /// give it. Called once the sequencer has started (its start resets the synthesizer).
    /// </summary>
    public static void StartDry(Synthesizer synth)
    {
        ArgumentNullException.ThrowIfNull(synth);
        for (var channel = 0; channel < synth.ChannelCount; channel++)
        {
            synth.ProcessMidiMessage(channel, 0xB0, ReverbController, 0);
        }
    }

    /// <summary>A sequencer's message hook: passes every message on, controller 91 scaled to the default modulator's share.</summary>
    public static void Message(Synthesizer synth, int channel, int command, int data1, int data2)
    {
        ArgumentNullException.ThrowIfNull(synth);
        if (command == 0xB0 && data1 == ReverbController)
        {
            data2 = (int)Math.Round(data2 * ControllerShare);
        }

        synth.ProcessMidiMessage(channel, command, data1, data2);
    }
}
