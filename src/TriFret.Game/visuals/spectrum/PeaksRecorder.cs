using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Visuals;

/// <summary>
/// Records a song's band peaks from its whole audio before it plays, so that an adaptive spectrum
/// source starts from the song's own loudness instead of from silence. Pure arithmetic on samples:
/// safe on a worker.
/// </summary>
internal static class PeaksRecorder
{
    /// <summary>The table the peaks are recorded in; profiles are resampled to any other.</summary>
    public const BandOption RecordedBands = BandOption.OneSixthOctave;

    /// <summary>Analyses per second of audio: enough to find every band's loud moments.</summary>
    public const int FramesPerSecond = 20;

    /// <summary>
    /// Seconds of the stretches whose loudest levels <see cref="Record"/> takes the median of: an
    /// adaptive source's band release (<see cref="SpectrumSource.bandRelease"/>), so the recorded peak
    /// is the one the source holds in a typical moment of the song.
    /// </summary>
    public const float TypicalStretch = 6f;

    /// <summary>
    /// The peak of every band over <paramref name="mono"/> (at <paramref name="rate"/> Hz, scaled by
    /// <paramref name="gain"/>), analysed with the settings of <paramref name="settings"/>: with
    /// <paramref name="stretch"/> 0 its loudest level; above 0 the median, over the stretches of that
    /// many seconds in which the band sounds, of its loudest level in each. The overall peak is always
    /// the loudest level of any band. The loudness is the loudest of the whole spectrum's averaged
    /// loudness (as <see cref="SpectrumSource.loudnessShare"/> reads it): the typical one, like the
    /// bands', was exceeded in every chorus, and a loudness held at full reads nothing of the song.
    /// </summary>
    public static (float[] BandPeaks, float Peak, float Loudness) Analyse(ReadOnlySpan<float> mono, int rate, PeaksProfile settings, float gain = 1f, float stretch = 0f) =>
        Analyse(new SpanMono(mono), rate, settings, gain, stretch);

    /// <summary>
    /// A profile with the settings of <paramref name="settings"/> and the typical peaks (see
    /// <see cref="TypicalStretch"/>) of channel 0 of <paramref name="clip"/> played at <paramref name="gain"/>:
    /// started from the song's loudest moments, an adaptive source read its opening darker than the
    /// same loudness later, once its peaks had fallen.
    /// </summary>
    public static PeaksProfile Record(AudioClip clip, PeaksProfile settings, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(settings);
        // Each analysis window is read from the clip as it comes: neither a copy of the song nor of
        // its first channel is held, and a streamed song is read from its file.
        var (bands, overall, loudness) = Analyse(new ClipMono(clip, settings.fftSamples * 2), clip.Frequency, settings, gain, TypicalStretch);
        var profile = new PeaksProfile { fftWindow = settings.fftWindow, fftSamples = settings.fftSamples, amplitudeMode = settings.amplitudeMode };
        profile.SetPeaks(bands, overall, loudness);
        return profile;
    }

    private static (float[] BandPeaks, float Peak, float Loudness) Analyse<T>(T mono, int rate, PeaksProfile settings, float gain, float stretch)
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
        var perStretch = stretch > 0 ? Math.Max(1, (int)MathF.Round(stretch * FramesPerSecond)) : int.MaxValue;
        var stretchPeaks = new float[peaks.Length];
        var loudest = new List<float>[peaks.Length];
        for (var b = 0; b < loudest.Length; b++)
        {
            loudest[b] = [];
        }

        var weights = SpectrumSource.LoudnessWeights(bins, rate);
        var loudnessPeak = 0f;
        var power = -1f;
        var inStretch = 0;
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
                stretchPeaks[b] = MathF.Max(stretchPeaks[b], m);
                peak = MathF.Max(peak, m);
            }

            var now = SpectrumSource.Loudness(spectrum, bins, weights);
            power = SpectrumSource.Averaged(power, now * now, hop / (float)rate, now * now > power ? SpectrumSource.UsualLoudnessAttack : SpectrumSource.UsualLoudnessTime);
            var l = MathF.Sqrt(power);
            loudnessPeak = MathF.Max(loudnessPeak, l);

            if (++inStretch >= perStretch || end + hop > mono.Length)
            {
                for (var b = 0; b < peaks.Length; b++)
                {
                    if (stretchPeaks[b] > PeaksProfile.PeakFloor)
                    {
                        loudest[b].Add(stretchPeaks[b]);
                    }

                    stretchPeaks[b] = 0f;
                }

                inStretch = 0;
            }
        }

        if (stretch > 0)
        {
            for (var b = 0; b < peaks.Length; b++)
            {
                if (loudest[b].Count > 0)
                {
                    loudest[b].Sort();
                    peaks[b] = loudest[b][loudest[b].Count / 2];
                }
            }
        }

        return (peaks, peak, loudnessPeak);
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
