using System.Diagnostics;
using System.Globalization;
using System.Text;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Testing;

/// <summary>Settings of one accuracy run of the audio/MIDI synchroniser.</summary>
public sealed record SyncAccuracyOptions
{
    public double SongSeconds { get; init; } = 180;

    public double MinFrameSeconds { get; init; } = 0.008;

    public double MaxFrameSeconds { get; init; } = 0.040;

    public int Hitches { get; init; } = 5;

    public double HitchSeconds { get; init; } = 0.200;

    public float AudioDelay { get; init; } = 2f;

    public float SyncThreshold { get; init; } = 0.03f;

    public int Seed { get; init; } = 6;

    /// <summary>Add the synchroniser to the object before the chart source (the order must not matter).</summary>
    public bool SynchroniserFirst { get; init; }

    /// <summary>When set, every frame but the hitches lasts exactly 1 / this many seconds.</summary>
    public int? FrameRate { get; init; }

    /// <summary>
    /// Through the sound device (<see cref="AudioSystem.CreateDefault"/>), paced by the wall clock;
    /// otherwise the headless manual clock, stepped exactly by the frames.
    /// </summary>
    public bool Device { get; init; }
}

/// <summary>
/// Plays a generated song and chart through a MIDI source, an audio source and the synchroniser
/// with frame times drawn between two bounds (seeded) and a few long hitches, and records after
/// every frame how far the chart is from audio time + delay. Measured from the first frame in
/// which the song is heard until the chart or the song ends; the audio time is the position the
/// source reports.
/// </summary>
public static class SyncAccuracyRun
{
    public static SyncAccuracyResult Run(SyncAccuracyOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var engine = new Engine();
        if (options.Device)
        {
            engine.Audio = AudioSystem.CreateDefault();
        }

        var host = new HeadlessHost(engine: engine);
        try
        {
            return Measure(host, options);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// A chart source alone (no song, no synchroniser) stepped at <paramref name="fps"/> for
    /// <paramref name="seconds"/>: its clock minus the true elapsed time, in seconds. This is the
    /// drift the synchroniser would otherwise have to correct.
    /// </summary>
    public static double FreeRunEndError(double seconds, int fps)
    {
        var host = new HeadlessHost(1.0 / fps);
        try
        {
            var midi = new GameObject("chart").AddComponent<MidiSource>();
            midi.clip = Chart(seconds + 10);
            midi.loop = false;
            var frames = (int)Math.Round(seconds * fps);
            host.StepFrames(frames);
            return midi.timeSeconds - (frames / (double)fps);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    /// <summary>Notes on three tracks, one every 0.1 s on each, offset by a third of that, for the whole song.</summary>
    public static MidiClip Chart(double seconds)
    {
        var file = new MidiFileBuilder(1, 480);
        for (var track = 0; track < 3; track++)
        {
            var t = file.AddTrack();
            if (track == 0)
            {
                t.Tempo(0, 500_000);
            }

            // 960 ticks a second at 120 bpm: a note every 96 ticks, held 48.
            var count = (int)(seconds * 10) - 1;
            t.NoteOn(32 * track, 60 + (track * 2), 100).NoteOff(48, 60 + (track * 2));
            for (var i = 1; i < count; i++)
            {
                t.NoteOn(48, 60 + (track * 2) + (i % 2), 100).NoteOff(48, 60 + (track * 2) + (i % 2));
            }
        }

        var result = MidiClip.Load(file.ToBytes(), "accuracy.mid");
        return result.Clip ?? throw new InvalidOperationException(result.Message);
    }

    private static SyncAccuracyResult Measure(HeadlessHost host, SyncAccuracyOptions options)
    {
        var go = new GameObject("song");
        var early = options.SynchroniserFirst ? go.AddComponent<AudioMidiSync>() : null;
        var midi = go.AddComponent<MidiSource>();
        midi.clip = Chart(options.SongSeconds);
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = AudioClip.CreateSilent("accuracy song", (int)(options.SongSeconds * 48000), 1, 48000);
        var sync = early ?? go.AddComponent<AudioMidiSync>();
        sync.audioDelay = options.AudioDelay;
        sync.syncThreshold = options.SyncThreshold;
        var raised = 0;
        midi.onMidiEvent.Add((_, e) => raised += e.Status is >= 0x90 and <= 0x9F ? 1 : 0);

        var random = new Random(options.Seed);
        var meanFrame = options.FrameRate is { } rate ? 1.0 / rate : (options.MinFrameSeconds + options.MaxFrameSeconds) / 2;
        var expectedFrames = (int)((options.SongSeconds + options.AudioDelay) / meanFrame);
        var hitchFrames = new HashSet<int>();
        while (hitchFrames.Count < options.Hitches)
        {
            hitchFrames.Add(random.Next(expectedFrames / 10, expectedFrames * 9 / 10));
        }

        var result = new SyncAccuracyResult(options);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        using var pause = new ManualResetEventSlim();
        host.Step(options.MinFrameSeconds);
        sync.Play();
        var frame = 0;
        var heardFrom = -1;
        var outside = false;
        var limit = (int)((options.SongSeconds + options.AudioDelay + 10) / Math.Min(meanFrame, options.MinFrameSeconds));
        while (!sync.audioEnded && frame < limit)
        {
            frame++;
            var dt = hitchFrames.Contains(frame)
                ? options.HitchSeconds
                : options.FrameRate is { } fps ? 1.0 / fps : options.MinFrameSeconds + (random.NextDouble() * (options.MaxFrameSeconds - options.MinFrameSeconds));
            if (options.Device)
            {
                // Wait out the drawn frame on the wall clock and step by what really passed.
                var due = last + dt;
                while (clock.Elapsed.TotalSeconds < due - 0.002)
                {
                    pause.Wait(1);
                }

                while (clock.Elapsed.TotalSeconds < due)
                {
                    Thread.SpinWait(50);
                }

                var now = clock.Elapsed.TotalSeconds;
                dt = now - last;
                last = now;
            }

            var hitch = hitchFrames.Contains(frame);
            host.Step(dt);
            // Measured while both run: once the chart has ended it waits for the song by design.
            if (sync.isSyncing || sync.audioEnded || sync.midiEnded)
            {
                continue;
            }

            var samples = audio.TimeSamples;
            if (heardFrom < 0)
            {
                if (samples == 0)
                {
                    continue;
                }

                heardFrom = frame;
            }

            var audioTime = samples / (double)audio.Clip.Frequency;
            var lead = (float)(midi.timeSeconds - (audioTime + sync.audioDelay));
            var within = Math.Abs(lead) <= sync.syncThreshold;
            result.Add(lead, within, outside && !within, hitch, midi.speed == 0);
            outside = !within;
        }

        result.Finish(frame, heardFrom, raised, midi.clip!.noteCount, host.Engine.Audio);
        return result;
    }
}

/// <summary>What one accuracy run measured: the chart's lead over audio time + delay after every frame.</summary>
public sealed class SyncAccuracyResult(SyncAccuracyOptions options)
{
    private readonly List<float> leads = [];

    public SyncAccuracyOptions Options { get; } = options;

    /// <summary>Frames measured (from the first one with the song heard).</summary>
    public int Frames => leads.Count;

    public int Within { get; private set; }

    /// <summary>Frames outside the threshold whose previous frame was outside too: a drift not corrected by the next frame.</summary>
    public int Uncorrected { get; private set; }

    /// <summary>Frames in which the chart was held (speed 0 for the next step).</summary>
    public int Holds { get; private set; }

    public int HitchFramesOutside { get; private set; }

    public int TotalFrames { get; private set; }

    public int FirstHeardFrame { get; private set; }

    public int NotesRaised { get; private set; }

    public int NotesInChart { get; private set; }

    public string Output { get; private set; } = "";

    public double LatencySeconds { get; private set; }

    public long Underruns { get; private set; }

    public double WithinFraction => Frames == 0 ? 0 : Within / (double)Frames;

    public IReadOnlyList<float> Leads => leads;

    internal void Add(float lead, bool within, bool uncorrected, bool hitch, bool held)
    {
        leads.Add(lead);
        Within += within ? 1 : 0;
        Uncorrected += uncorrected ? 1 : 0;
        Holds += held ? 1 : 0;
        HitchFramesOutside += hitch && !within ? 1 : 0;
    }

    internal void Finish(int frames, int heardFrom, int raised, int notes, AudioSystem audio)
    {
        TotalFrames = frames;
        FirstHeardFrame = heardFrom;
        NotesRaised = raised;
        NotesInChart = notes;
        Output = audio.OutputKind.ToString();
        LatencySeconds = audio.LatencySeconds;
        Underruns = audio.Underruns;
    }

    /// <summary>The |lead| below which <paramref name="percent"/> % of the frames lie, in seconds.</summary>
    public double Percentile(double percent)
    {
        if (leads.Count == 0)
        {
            return 0;
        }

        var sorted = leads.Select(Math.Abs).Order().ToArray();
        return sorted[(int)Math.Clamp(Math.Ceiling(percent / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>A few lines: the run, the share within the threshold, and the distribution of the lead in ms.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var o = Options;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(c, $"output {Output}{(o.Device ? $" (latency {LatencySeconds * 1000:0.0} ms, underruns {Underruns})" : "")}; song {o.SongSeconds:0} s, delay {o.AudioDelay:0.###} s, threshold {o.SyncThreshold * 1000:0} ms, frames {(o.FrameRate is { } fps ? $"{1000.0 / fps:0.###} ms ({fps} fps)" : $"{o.MinFrameSeconds * 1000:0}-{o.MaxFrameSeconds * 1000:0} ms")}, {o.Hitches} hitches of {o.HitchSeconds * 1000:0} ms, seed {o.Seed}"));
        sb.AppendLine(string.Create(c, $"frames measured {Frames} (of {TotalFrames}; song heard from frame {FirstHeardFrame}); within threshold {Within} = {WithinFraction * 100:0.000} %; not corrected by the next frame {Uncorrected}; holds {Holds}; hitch frames outside {HitchFramesOutside}"));
        sb.AppendLine(string.Create(c, $"notes raised {NotesRaised} of {NotesInChart}"));
        if (Frames > 0)
        {
            sb.AppendLine(string.Create(c, $"lead = chart - (audio + delay), ms: min {leads.Min() * 1000:0.000}, mean {leads.Average() * 1000:0.000}, max {leads.Max() * 1000:0.000}, last {leads[^1] * 1000:0.000000}"));
            sb.AppendLine(string.Create(c, $"|lead| ms: p50 {Percentile(50) * 1000:0.000}, p90 {Percentile(90) * 1000:0.000}, p99 {Percentile(99) * 1000:0.000}, p99.9 {Percentile(99.9) * 1000:0.000}, max {Percentile(100) * 1000:0.000}"));
            var bounds = new[] { 0.001, 0.005, 0.010, 0.020, 0.030, 0.050, 0.100 };
            sb.Append("|lead| histogram:");
            var previous = 0.0;
            foreach (var b in bounds)
            {
                var n = leads.Count(l => Math.Abs(l) >= previous && Math.Abs(l) < b);
                sb.Append(string.Create(c, $" [{previous * 1000:0}-{b * 1000:0}) ms {n}"));
                previous = b;
            }

            sb.AppendLine(string.Create(c, $" [>= {previous * 1000:0}) ms {leads.Count(l => Math.Abs(l) >= previous)}"));
        }

        return sb.ToString();
    }
}
