using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

/// <summary>Charts, songs and scene rigs for the chart components on the headless host.</summary>
internal static class SceneFixtures
{
    public const int Rate = 48000;

    /// <summary>
    /// One track at 120 bpm (960 ticks a second) with an eighth-of-a-second note every
    /// <paramref name="every"/> seconds from 0, and an end of track at <paramref name="seconds"/>,
    /// which is the clip's length.
    /// </summary>
    public static MidiClip Notes(double seconds, double every = 0.25, int note = 60)
    {
        return Loaded(OneTrack(t =>
        {
            var step = (int)Math.Round(every * 960);
            var count = (int)Math.Round(seconds * 960) / step;
            for (var i = 0; i < count; i++)
            {
                t.NoteOn(i == 0 ? 0 : step - 120, note + (i % 12), 100).NoteOff(120, note + (i % 12));
            }

            t.EndOfTrack((int)Math.Round(seconds * 960) - (((count - 1) * step) + 120));
        }));
    }

    /// <summary>A silent mono song; its position advances like any other.</summary>
    public static AudioClip Song(double seconds) => AudioClip.CreateSilent("song", (int)Math.Round(seconds * Rate), 1, Rate);

    /// <summary>
    /// <paramref name="clip"/> as a long song plays: streamed from a WAV file, which is deleted at once
    /// (the clip keeps it open, so nothing is left behind).
    /// </summary>
    public static AudioClip Streamed(AudioClip clip)
    {
        var path = Path.Combine(Path.GetTempPath(), $"trifret-streamed-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip);
            return AudioClip.OpenStreamed(path, clip.Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A 16-bit mono WAV file of silence.</summary>
    public static byte[] WavBytes(double seconds)
    {
        var frames = (int)Math.Round(seconds * Rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A chart source on its own object, recorded; play on start off unless asked.</summary>
    public static (MidiSource Source, SourceRecorder Recorder) Source(MidiClip? clip, bool playOnAwake = false, bool loop = false)
    {
        var source = new GameObject("chart").AddComponent<MidiSource>();
        source.playOnAwake = playOnAwake;
        source.loop = loop;
        source.clip = clip;
        return (source, new SourceRecorder(source));
    }
}

/// <summary>Records what reaches a source's event list, with the frame it came in.</summary>
internal sealed class SourceRecorder
{
    public SourceRecorder(MidiSource source)
    {
        source.onMidiEvent.Add(this, static (r, s, e) => r.Calls.Add(new Call(Time.FrameCount, s.PlayState, s.Time, e)));
    }

    public List<Call> Calls { get; } = [];

    public IEnumerable<Call> Events => Calls.Where(c => c.State == PlayState.Playing);

    public IEnumerable<PlayState> States => Calls.Where(c => c.State != PlayState.Playing).Select(c => c.State);

    public IEnumerable<Call> NoteOns => Events.Where(c => (c.Event.Status & 0xF0) == 0x90 && c.Event.Data2 > 0);

    public readonly record struct Call(int Frame, PlayState State, float Clock, MidiEvent Event);
}

/// <summary>
/// A song and a chart on one object: MIDI source first, then the audio source and the
/// synchroniser, as a scene would have them. Frames are as long as the rig is told.
/// </summary>
internal sealed class SyncRig
{
    public SyncRig(MidiClip chart, AudioClip? song, float audioDelay = 0, float startTime = 0, double frameSeconds = 0.05)
    {
        Host = new HeadlessHost(frameSeconds);
        var go = new GameObject("song");
        Midi = go.AddComponent<MidiSource>();
        Midi.clip = chart;
        Audio = go.AddComponent<AudioSource>();
        Audio.Clip = song;
        Sync = go.AddComponent<AudioMidiSync>();
        Sync.audioDelay = audioDelay;
        Sync.startTime = startTime;
        Recorder = new SourceRecorder(Midi);
    }

    public HeadlessHost Host { get; }

    public MidiSource Midi { get; }

    public AudioSource Audio { get; }

    public AudioMidiSync Sync { get; }

    public SourceRecorder Recorder { get; }

    public float AudioTime => (float)(Audio.TimeSamples / (double)SceneFixtures.Rate);

    /// <summary>Chart time minus (audio time + delay): positive when the chart is ahead.</summary>
    public float Lead => Midi.time - (AudioTime + Sync.audioDelay);

    /// <summary>Frame 1 runs the first-run hooks; Play then starts the warm-up, which ends in frame 2.</summary>
    public SyncRig Started()
    {
        Host.Step();
        Sync.Play();
        Assert.True(Sync.isSyncing);
        Host.Step();
        Assert.False(Sync.isSyncing);
        return this;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until the audio is heard, then returns the number of frames that took.</summary>
    public int StepUntilAudioHeard(int limit = 10_000)
    {
        var frames = 0;
        while (Audio.TimeSamples == 0 && frames < limit)
        {
            Step();
            frames++;
        }

        Assert.True(Audio.TimeSamples > 0, "the audio never started");
        return frames;
    }
}
