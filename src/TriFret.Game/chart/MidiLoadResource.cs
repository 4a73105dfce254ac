using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Chart;

/// <summary>
/// When it starts, loads a chart (a built-in resource by name, or a file path) into a
/// <see cref="MidiSource"/> and a song (a built-in resource by name) into an audio source, and
/// plays both at once, without synchronising them. Main thread.
/// </summary>
internal sealed class MidiLoadResource : Behaviour
{
    /// <summary>True: <see cref="midiResource"/> names a built-in resource; false: it is a file path.</summary>
    public bool resourcesFolder = true;

    /// <summary>Chart name (for example "charts/song.mid") or file path.</summary>
    public string midiResource = string.Empty;

    /// <summary>Name of a song among the built-in resources (in both cases).</summary>
    public string audioResource = string.Empty;

    /// <summary>Target; when absent, the <see cref="MidiSource"/> on the same object.</summary>
    public MidiSource? midiSource;

    /// <summary>Target; when absent, the audio source on the same object.</summary>
    public AudioSource? audioSource;

    /// <summary>
    /// A chart name that is not among the resources leaves the source silent (logged). A chart
    /// path that cannot be read stops here with the file's error (the engine logs it naming this
    /// component) and the song is not started.
    /// </summary>
    protected override void Start()
    {
        midiSource ??= GetComponent<MidiSource>();
        audioSource ??= GetComponent<AudioSource>();
        if (midiSource is not { } midi || audioSource is not { } audio)
        {
            Log.Warning($"{this}: no MidiSource or AudioSource to load into; nothing loaded.");
            return;
        }

        var app = (Engine ?? throw new InvalidOperationException($"{this} is not in a running scene.")).App;
        MidiClip? chart;
        if (resourcesFolder)
        {
            Log.Info(midiResource);
            chart = ChartResources.LoadChart(app, midiResource);
        }
        else
        {
            chart = new MidiClip();
            chart.Read(midiResource);
        }

        midi.clip = chart;
        audio.Clip = ChartResources.LoadSong(app, audioResource);
        audio.Play();
        midi.Play();
    }
}
