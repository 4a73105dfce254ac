using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>What one MIDI note is doing, for the note emitters.</summary>
public record struct NoteEmitterState(short TrackIndex, bool State);

/// <summary>
/// Listens to a MIDI source's events and emits one particle per note-on, placed along a keyboard by
/// note number and coloured by track, so that notes stream away like a piano roll.
/// </summary>
public sealed class EmitNoteParticlesHandler : Behaviour
{
    public Color[] colors = [Color.White];
    public int noteOffset = -15;
    public int keys = 88;
    public float spacing = 1f;
    public float moveSpeed = 5f;
    public float lifetime = 5f;
    public NoteEmitterState[] noteStates = new NoteEmitterState[128];
    public EmitParams ep;
    public ParticleSystem? ps;

    /// <summary>The x of note <paramref name="note"/> along the keyboard row.</summary>
    public float KeyX(int note) => (spacing * (noteOffset + note)) - ((spacing * keys / 2f) - (spacing / 2f));

    public void OnMidiEvent(Sequencer sequencer, MidiEvent e)
    {
        ArgumentNullException.ThrowIfNull(sequencer);
        if (!IsActiveAndEnabled || ps is null)
        {
            return;
        }

        if (sequencer.PlayState is PlayState.Stop or PlayState.End)
        {
            Array.Clear(noteStates);
        }

        if (!e.IsChannelVoiceMessage)
        {
            return;
        }

        var note = e.Data1 & 0x7F;
        switch (e.ChannelVoiceMessage)
        {
            case ChannelVoiceMessage.NoteOff when note >= 1:
                noteStates[note].State = false;
                break;
            case ChannelVoiceMessage.NoteOn when e.Data2 == 0 || note == 0:
                noteStates[note].State = false;
                break;
            case ChannelVoiceMessage.NoteOn:
                noteStates[note] = new NoteEmitterState(sequencer.TrackIndex, true);
                ep.StartLifetime = lifetime;
                ep.Position = new Vector3(KeyX(note), 0, 0);
                ep.Velocity = new Vector3(0, 0, moveSpeed);
                ep.StartColor = Quantise(colors.Length == 0 ? Color.White : colors[sequencer.TrackIndex % colors.Length]);
                ps.Emit(ep, 1);
                break;
            default:
                break;
        }
    }

    protected override void Start()
    {
        ps = GameObject.GetComponent<ParticleSystem>();
        if (ps is null)
        {
            Log.Warning("ParticleEmitterDriver can't find a ParticleSystem.");
            Enabled = false;
        }
    }

    /// <summary>The start colour is an 8-bit colour.</summary>
    private static Color Quantise(Color c) => Color.FromBytes(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
