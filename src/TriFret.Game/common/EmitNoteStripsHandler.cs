using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Common;

/// <summary>Turns chart note-ons into moving strips laid out like a keyboard.</summary>
public sealed class EmitNoteStripsHandler : Behaviour
{
    public Color[] colors = [Color.White];
    public int noteOffset = -15;
    public int keys = 88;
    public float spacing = 1f;
    public float moveSpeed = 5f;
    public float lifetime = 5f;
    public GameObject? noteStrip;

    /// <summary>Bound to a MIDI source's event list.</summary>
    public void OnMidiEvent(Sequencer sequencer, MidiEvent e)
    {
        ArgumentNullException.ThrowIfNull(sequencer);
        if (!IsActiveAndEnabled || noteStrip is null || !e.IsChannelVoiceMessage || e.ChannelVoiceMessage != ChannelVoiceMessage.NoteOn || e.Data2 == 0)
        {
            return;
        }

        // A stopped or reversed playback would give a strip an endless life and an infinite length.
        var speed = sequencer.PlaybackSpeed > 0f ? sequencer.PlaybackSpeed : 1f;
        if (noteStrip.GetComponent<NoteStrip>() is { } template)
        {
            template.speed = moveSpeed;
            template.lifeCounter = (e.HoldTime / speed) + lifetime;
        }

        var copy = GameObject.Instantiate(noteStrip, Transform);
        if (copy.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.SetColor(Material.ColorId, colors.Length == 0 ? Color.White : colors[sequencer.TrackIndex % colors.Length]);
        }

        copy.Transform.LocalPosition = new Vector3((spacing * (noteOffset + e.Data1)) - ((spacing * keys * 0.5f) - (spacing * 0.5f)), 0, 0);
        copy.Transform.LocalScale = new Vector3(1, 1, -(e.HoldTime * moveSpeed) / speed);
    }
}

/// <summary>A strip that moves along its local depth axis and is removed when its life runs out.</summary>
public sealed class NoteStrip : Behaviour
{
    /// <summary>Seconds left.</summary>
    public float lifeCounter = 5f;

    /// <summary>Units per second along the local depth axis.</summary>
    public float speed = 5f;

    protected override void Update()
    {
        lifeCounter -= Time.DeltaTime;
        if (lifeCounter < 0f)
        {
            GameObject.Destroy(GameObject);
        }

        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = p.Z + (speed * Time.DeltaTime) };
    }
}
