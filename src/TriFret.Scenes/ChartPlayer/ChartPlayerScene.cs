using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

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
    PianoRollView RollView,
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

        var canvas = Ui.Canvas();
        var root = canvas.Transform;
        Ui.Label(root, "Title", "Chart player", UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 28, -28, 484, 44);
        Ui.Label(root, "Subtitle", Subtitle(settings), 20, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 1, 28, -72, 484, 28);
        var status = Ui.Label(root, "Status", string.Empty, UiTheme.BodySize, UiTheme.Accent, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 28, -108, 484, 32);

        // The inspector's six readouts, two to a row.
        var card = Ui.Panel(root, "Readouts", UiTheme.Surface).Place(0.5f, 1, 0, -150, 484, 228);
        card.RaycastTarget = false;
        var inspector = card.GameObject.AddComponent<MidiEventInfo>();
        inspector.timeText = Readout(card.Transform, 0, "Time");
        inspector.progressText = Readout(card.Transform, 1, "Progress");
        inspector.noteCountText = Readout(card.Transform, 2, "Notes played");
        inspector.noteCountMaxText = Readout(card.Transform, 3, "Notes at last start");
        inspector.divisionsText = Readout(card.Transform, 4, "Division");
        inspector.tempoText = Readout(card.Transform, 5, "Tempo (bpm)");
        inspector.timeText.Text = "00:00.00";
        inspector.tempoText.Text = "-";
        midi.onMidiEvent.Add(inspector, static (i, s, e) => i.OnMidiEvent(s, e));

        var rollPanel = Ui.Panel(root, "PianoRoll", UiTheme.Surface).Place(0.5f, 0, 0, 72, 484, 500);
        rollPanel.RaycastTarget = false;
        var roll = rollPanel.GameObject.AddComponent<PianoRoll>();
        roll.FitTo(settings.Chart);
        midi.onMidiEvent.Add(roll, static (r, s, e) => r.OnMidiEvent(s, e));
        var rollView = PianoRollView.Create(rollPanel.Rect(), roll, midi);

        Ui.Label(root, "Keys", "Space pause · ← → seek 5 s", 17, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 28, 22, 484, 30);

        var controller = canvas.GameObject.AddComponent<ChartPlayerController>();
        controller.midiSource = midi;
        controller.sync = sync;
        controller.pianoRoll = roll;
        controller.statusText = status;
        return new ChartPlayerParts(midi, audio, sync, inspector, roll, rollView, controller);
    }

    private static string Subtitle(ChartPlayerSettings settings) => settings.Song is { } song
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{settings.Title} · {Path.GetFileName(song.Name)} · chart {settings.Delay:0.###} s ahead")
        : settings.Title + " · no song";

    /// <summary>A caption and a value label in cell <paramref name="index"/> of the readouts card (two columns, three rows).</summary>
    private static Label Readout(Transform card, int index, string caption)
    {
        var x = 20 + (index % 2 * 236);
        var y = -16 - (index / 2 * 70);
        Ui.Label(card, caption + " caption", caption.ToUpperInvariant(), 15, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, x, y, 220, 22);
        return Ui.Label(card, caption, string.Empty, 30, UiTheme.Text, TextAnchor.MiddleLeft, bold: true).Place(0, 1, x, y - 24, 220, 38);
    }
}
