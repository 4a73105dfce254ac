using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Scenes.ChartPlayer;

/// <summary>What the chart player plays.</summary>
/// <param name="Chart">The chart.</param>
/// <param name="Song">The song it goes with; null to play the chart alone.</param>
/// <param name="Delay">Seconds by which the chart runs ahead of the song.</param>
/// <param name="Title">Shown at the top (usually the chart's file name).</param>
public sealed record ChartPlayerSettings(MidiClip Chart, AudioClip? Song, float Delay, string Title);

/// <summary>The parts of a built chart player, for the program and for tests.</summary>
public sealed record ChartPlayerParts(
    MidiSource Midi,
    AudioSource Audio,
    AudioMidiSync? Sync,
    MidiEventInfo Inspector,
    PianoRoll Roll,
    ChartPlayerController Controller);

/// <summary>
/// A scene for players and chart authors: plays a chart in step with its song (or alone) and shows
/// the event inspector's readouts and a piano roll of the notes being raised.
/// </summary>
public static class ChartPlayerScene
{
    public const string Name = "ChartPlayer";

    /// <summary>Registers the scene with what it plays.</summary>
    public static void Register(SceneManager scenes, ChartPlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, scene => Build(scene, settings));
    }

    /// <summary>Creates the scene's objects. The song starts through the synchroniser's warm-up in the first frame.</summary>
    public static ChartPlayerParts Build(Scene scene, ChartPlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // The source comes first: the synchroniser must see the chart already advanced each frame.
        var song = new GameObject("Song");
        var midi = song.AddComponent<MidiSource>();
        midi.loop = false;
        midi.playOnAwake = settings.Song is null;
        midi.clip = settings.Chart;
        var audio = song.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.Clip = settings.Song;
        AudioMidiSync? sync = null;
        if (settings.Song is not null)
        {
            sync = song.AddComponent<AudioMidiSync>();
            sync.audioDelay = settings.Delay;
            sync.playOnAwake = true;
        }

        var inspector = new GameObject("Inspector").AddComponent<MidiEventInfo>();
        midi.onMidiEvent.Add(inspector, static (i, s, e) => i.OnMidiEvent(s, e));
        var roll = new GameObject("PianoRoll").AddComponent<PianoRoll>();
        roll.FitTo(settings.Chart);
        midi.onMidiEvent.Add(roll, static (r, s, e) => r.OnMidiEvent(s, e));

        var controller = new GameObject("Controller").AddComponent<ChartPlayerController>();
        controller.midiSource = midi;
        controller.sync = sync;
        controller.pianoRoll = roll;
        return new ChartPlayerParts(midi, audio, sync, inspector, roll, controller);
    }
}
