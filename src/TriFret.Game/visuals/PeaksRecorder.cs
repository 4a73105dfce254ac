using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Visuals;

/// <summary>
/// Records a song's band peaks from its whole audio before it plays, so that an adaptive spectrum
/// source starts from the song's own loudness instead of from silence. Pure arithmetic on samples:
/// safe on a worker.
/// </summary>
public static class PeaksRecorder
{
    /// <summary>The table the peaks are recorded in; profiles are resampled to any other.</summary>
    public const BandOption RecordedBands = BandOption.OneSixthOctave;

    /// <summary>Analyses per second of audio: enough to find every band's loud moments.</summary>
    public const int FramesPerSecond = 20;

    /// <summary>
    /// The loudest level of every band over <paramref name="mono"/> (at <paramref name="rate"/> Hz,
    /// scaled by <paramref name="gain"/>), analysed with the settings of <paramref name="settings"/>.
    /// </summary>
    public static (float[] BandPeaks, float Peak) Analyse(ReadOnlySpan<float> mono, int rate, PeaksProfile settings, float gain = 1f) =>
        Analyse(new SpanMono(mono), rate, settings, gain);

    /// <summary>A profile with the settings of <paramref name="settings"/> and the peaks of channel 0 of <paramref name="clip"/> played at <paramref name="gain"/>.</summary>
    public static PeaksProfile Record(AudioClip clip, PeaksProfile settings, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(settings);
        // Each analysis window is read from the clip as it comes: neither a copy of the song nor of
        // its first channel is held, and a streamed song is read from its file.
        var (bands, overall) = Analyse(new ClipMono(clip, settings.fftSamples * 2), clip.Frequency, settings, gain);
        var profile = new PeaksProfile { fftWindow = settings.fftWindow, fftSamples = settings.fftSamples, amplitudeMode = settings.amplitudeMode };
        profile.SetPeaks(bands, overall);
        return profile;
    }

    private static (float[] BandPeaks, float Peak) Analyse<T>(T mono, int rate, PeaksProfile settings, float gain)
        where T : IMono, allows ref struct
    {
        ArgumentNullException.ThrowIfNull(settings);
        var bins = settings.fftSamples;
        SpectrumAnalyzer.RequireValidSize(bins);
        var edges = Frequency.GetBands(RecordedBands);
        var peaks = new float[edges.Length - 1];
        var peak = 0f;
        var window = new float[bins * 2];
        var spectrum = new float[bins];
        var analyzer = new SpectrumAnalyzer();
        var hop = Math.Max(rate / FramesPerSecond, 1);
        for (var end = hop; end <= mono.Length; end += hop)
        {
            mono.Fill(end - window.Length, window);
            for (var i = 0; i < window.Length; i++)
            {
                window[i] *= gain;
            }

            analyzer.Analyze(window, spectrum, settings.fftWindow);
            for (var b = 0; b < peaks.Length; b++)
            {
                var m = SpectrumSource.BandMaximum(spectrum, edges[b], edges[b + 1], bins, rate, settings.amplitudeMode);
                peaks[b] = MathF.Max(peaks[b], m);
                peak = MathF.Max(peak, m);
            }
        }

        return (peaks, peak);
    }

    /// <summary>One channel of samples, read a window at a time.</summary>
    private interface IMono
    {
        int Length { get; }

        /// <summary>The samples from <paramref name="start"/> on (those before 0 are silence).</summary>
        void Fill(int start, Span<float> window);
    }

    private readonly ref struct SpanMono(ReadOnlySpan<float> mono) : IMono
    {
        private readonly ReadOnlySpan<float> mono = mono;

        public int Length => mono.Length;

        public void Fill(int start, Span<float> window)
        {
            for (var i = 0; i < window.Length; i++)
            {
                window[i] = start + i >= 0 ? mono[start + i] : 0f;
            }
        }
    }

    private sealed class ClipMono(AudioClip clip, int windowFrames) : IMono
    {
        private readonly float[] frames = new float[windowFrames * clip.Channels];

        public int Length => clip.Samples;

        public void Fill(int start, Span<float> window)
        {
            var from = Math.Max(0, start);
            var silent = from - start;
            window[..silent].Clear();
            var count = window.Length - silent;
            var part = frames.AsSpan(0, count * clip.Channels);
            clip.GetData(part, from);
            for (var i = 0; i < count; i++)
            {
                window[silent + i] = part[i * clip.Channels];
            }
        }
    }
}

/// <summary>
/// Sits on a gameplay background: once the song's audio is ready it records the song's peaks on a
/// worker and gives them to every audio spectrum source of the background, before the song is heard.
/// </summary>
public sealed class RecordedPeaks : Behaviour
{
    /// <summary>The profile given to the sources; null until recorded.</summary>
    public PeaksProfile? profile;

    /// <summary>Starts recording <paramref name="clip"/> as it will be heard at <paramref name="gain"/>.</summary>
    public void Record(AudioClip clip, float gain)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Engine is not { } engine)
        {
            return;
        }

        var settings = BackgroundKit.Profile;
        engine.Prepare($"the peaks of {clip.Name}", () => PeaksRecorder.Record(clip, settings, gain)).Then(p =>
        {
            if (p.Result is { } recorded && !GameObject.IsDestroyed)
            {
                Apply(recorded);
            }
        });
    }

    /// <summary>Gives <paramref name="recorded"/> to the audio sources below this object.</summary>
    public void Apply(PeaksProfile recorded)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        profile = recorded;
        foreach (var source in GameObject.GetComponentsInChildren<SpectrumSource>(includeInactive: true))
        {
            if (source.sourceMode == FrequencyBase.Audio)
            {
                source.peaksProfile = recorded;
                source.Refresh();
            }
        }
    }
}
