using TriFret.Game.Chart;
using TriFret.Platform.Audio;

namespace TriFret.Game.Visuals;

/// <summary>
/// The root of a music-reactive set-up. Every frame (ordinary step) it turns what is playing into
/// one level per band: in audio mode the loudest bin of each band of the chosen table, optionally
/// on the decibel scale, divided by running peaks; in MIDI mode the 128 note velocities of a MIDI
/// source. Nothing is analysed, in either mode, while no peaks profile is set.
/// </summary>
public sealed class SpectrumSource : SerializeableObject
{
    public float _peakLevel = 0.00001f;
    public bool _recordProfile;
    public MidiSource? midiSource;

    /// <summary>When the audio source or its clip is missing, analyse the listener's whole output.</summary>
    public bool globalFallback = true;
    public AudioSource? audioSource;
    public PeaksProfile? peaksProfile;
    public FrequencyBase sourceMode = FrequencyBase.Audio;
    public int audioChannel;
    public BandOption bandOption = BandOption.StandardRanges;
    public NormalizeMode normalizeMode = NormalizeMode.PeakBand;

    /// <summary>Adaptive mode: seconds for a band's peak to fall to 1/e of itself while the band is quieter.</summary>
    public float bandRelease = 6f;

    /// <summary>Adaptive mode: seconds for the overall peak to fall to 1/e of itself.</summary>
    public float overallRelease = 90f;

    /// <summary>Adaptive mode: how much of the divisor is the overall peak (the rest is the band's own, floored below).</summary>
    public float overallShare;

    /// <summary>
    /// Adaptive mode: the decibels below the divisor that read 0 (a level of 1 is the divisor
    /// itself), so brightness follows loudness as it is heard; 0 keeps the plain ratio.
    /// </summary>
    public float dynamicRange = 60f;

    /// <summary>Adaptive mode: a band's peak never falls below this share of the overall peak, so noise in a quiet band is not blown up.</summary>
    public float bandFloorShare = 0.25f;

    /// <summary>Gain that spectrum filters apply to every level they read.</summary>
    public float amplitudeScale = 1f;
    public float[]? spectrumData;
    public float[]? peaks;
    public float[]? levels;

    /// <summary>The channel count of the audio source's clip; 1 without an audio source.</summary>
    public int channels => audioSource is null ? 1 : audioSource.Channels;

    public float peakLevel => _peakLevel;

    public int bandCount => peaksProfile is null ? 0 : Frequency.GetBandCount(bandOption) - 1;

    public int levelCount => levels?.Length ?? 0;

    public bool recordProfile
    {
        get => _recordProfile;
        set => _recordProfile = value;
    }

    /// <summary>
    /// How <see cref="GetLevel"/> turns a position into a place among the bands. Audio levels read by
    /// frequency; <see cref="LevelMapping.BandIndex"/> spreads the bands evenly, which puts 440 Hz
    /// between two of the seven standard bands.
    /// </summary>
    public LevelMapping levelMapping = LevelMapping.Frequency;

    /// <summary>The level at a linearized frequency of the audio scale (MIDI: a note's place among the 128).</summary>
    public float GetLevel(float linearizedFrequency, InterpolationMode mode)
    {
        var edges = Frequency.GetBands(bandOption);
        if (levelMapping == LevelMapping.BandIndex || sourceMode == FrequencyBase.Midi || levels is not { Length: > 1 } bandLevels || bandLevels.Length != edges.Length - 1)
        {
            // Levels set by hand, or not (yet) of the band table, are read by their places.
            return Spline.Tween(linearizedFrequency, levels, false, mode);
        }

        return Spline.Tween(BandPosition(linearizedFrequency, edges, bandLevels.Length), bandLevels, false, mode);
    }

    /// <summary>
    /// The 0..1 place among <paramref name="count"/> bands (edges <paramref name="edges"/>) of the
    /// frequency at <paramref name="linearizedFrequency"/> on the audio scale: the middle 60 % of a
    /// band is the band itself; its outer fifths fade halfway into the neighbour at the shared edge.
    /// </summary>
    internal static float BandPosition(float linearizedFrequency, float[] edges, int count)
    {
        Frequency.GetRange(FrequencyBase.Audio, out var lower, out var upper);
        var f = Frequency.UnlinearizeFrequency(float.IsFinite(linearizedFrequency) ? linearizedFrequency : 0f, lower, upper);
        // The last edge at or below f, among the bands' lower edges.
        var found = Array.BinarySearch(edges, 0, count, f);
        var band = Math.Clamp(found >= 0 ? found : ~found - 1, 0, count - 1);

        var lo = MathF.Log(edges[band]);
        var u = Math.Clamp((MathF.Log(f) - lo) / (MathF.Log(edges[band + 1]) - lo), 0f, 1f);
        var index = u < 0.2f ? band - ((0.2f - u) / 0.4f) : u > 0.8f ? band + ((u - 0.8f) / 0.4f) : band;
        return Math.Clamp(index, 0f, count - 1) / (count - 1);
    }

    public Note GetMidiNote(float normalizedIndex) => midiSource is null ? Note.Empty : midiSource.GetMidiNote(normalizedIndex);

    /// <summary>Brings the work arrays to size and resets the peaks, for callers that change the settings.</summary>
    public void Refresh()
    {
        if (peaksProfile is null)
        {
            return;
        }

        UpdateBuffers();
        ResetPeaks();
    }

    /// <summary>One frame's analysis; also callable directly by tools and benchmarks.</summary>
    public void Analyse()
    {
        if (peaksProfile is null)
        {
            return;
        }

        UpdateBuffers();
        UpdateSpectrum();
    }

    protected override void Update() => Analyse(Platform.Time.DeltaTime);

    /// <summary>One frame's analysis after <paramref name="deltaTime"/> seconds (the adaptive peaks fall with time).</summary>
    public void Analyse(float deltaTime)
    {
        frameTime = deltaTime;
        Analyse();
    }

    private float frameTime = 1f / 60;

    private void UpdateBuffers()
    {
        if (sourceMode == FrequencyBase.Midi)
        {
            if (levels is null || levels.Length != 128)
            {
                levels = new float[128];
            }

            return;
        }

        var bins = peaksProfile!.fftSamples;
        if (spectrumData is null || spectrumData.Length != bins)
        {
            spectrumData = new float[bins];
        }

        var count = bandCount;
        if (levels is null || levels.Length != count)
        {
            levels = new float[count];
        }

        if (peaks is null || peaks.Length != count)
        {
            peaks = new float[count];
            ResetPeaks();
        }
    }

    private void ResetPeaks()
    {
        if (peaksProfile is { } profile && !profile.isDirty && peaks is not null)
        {
            profile.GetPeaks(peaks, ref _peakLevel);
            return;
        }

        if (peaks is not null && peaks.Length == bandCount)
        {
            Array.Fill(peaks, 0.001f);
        }

        _peakLevel = 0.001f;
    }

    private void UpdateSpectrum()
    {
        if (sourceMode == FrequencyBase.Midi)
        {
            midiSource?.GetNoteVelocities(levels!);
            return;
        }

        var profile = peaksProfile!;
        var data = spectrumData!;
        if (audioSource is not null && audioSource.Clip is { } clip)
        {
            audioSource.GetSpectrumData(data, Math.Clamp(audioChannel, 0, clip.Channels - 1), profile.fftWindow);
        }
        else if (globalFallback)
        {
            AudioListener.GetSpectrumData(data, 0, profile.fftWindow);
        }

        ExtractBands(AudioListener.OutputSampleRate);
    }

    /// <summary>Steps 2–5 of the analysis on <see cref="spectrumData"/> as it stands, at <paramref name="rate"/> Hz.</summary>
    internal void ExtractBands(float rate)
    {
        var profile = peaksProfile!;
        var data = spectrumData!;
        var edges = Frequency.GetBands(bandOption);
        var n = data.Length;
        var bandLevels = levels!;
        var count = bandLevels.Length;
        for (var i = 0; i < count; i++)
        {
            bandLevels[i] = BandMaximum(data, edges[i], edges[i + 1], n, rate, profile.amplitudeMode);
        }

        if (normalizeMode == NormalizeMode.Adaptive)
        {
            NormalizeAdaptive();
        }
        else
        {
            NormalizeByRunningPeaks();
        }
    }

    /// <summary>The running peaks of <see cref="NormalizeMode.Peak"/> and <see cref="NormalizeMode.PeakBand"/>: they start low and never fall.</summary>
    private void NormalizeByRunningPeaks()
    {
        var bandLevels = levels!;
        var bandPeaks = peaks!;
        var count = bandLevels.Length;
        for (var i = 0; i < count; i++)
        {
            bandPeaks[i] = MathF.Max(bandPeaks[i], bandLevels[i]);
            _peakLevel = MathF.Max(_peakLevel, bandLevels[i]);
        }

        switch (normalizeMode)
        {
            case NormalizeMode.Peak:
                for (var i = 0; i < count; i++)
                {
                    bandLevels[i] /= _peakLevel;
                }

                break;
            case NormalizeMode.PeakBand:
                for (var i = 0; i < count; i++)
                {
                    bandLevels[i] /= bandPeaks[i];
                }

                break;
            default:
                break;
        }
    }

    /// <summary><see cref="NormalizeMode.Adaptive"/>: each band over falling peaks, on the decibel scale of <see cref="dynamicRange"/>.</summary>
    private void NormalizeAdaptive()
    {
        var bandLevels = levels!;
        var bandPeaks = peaks!;
        var count = bandLevels.Length;
        var dt = float.IsFinite(frameTime) ? Math.Clamp(frameTime, 0f, 1f) : 0f;
        var bandFall = MathF.Exp(-dt / MathF.Max(bandRelease, 0.01f));
        var overall = MathF.Max(_peakLevel * MathF.Exp(-dt / MathF.Max(overallRelease, 0.01f)), PeaksProfile.PeakFloor);
        for (var i = 0; i < count; i++)
        {
            overall = MathF.Max(overall, bandLevels[i]);
        }

        _peakLevel = overall;
        var share = Math.Clamp(overallShare, 0f, 1f);
        var floor = MathF.Max(Math.Clamp(bandFloorShare, 0f, 1f) * overall, PeaksProfile.PeakFloor);
        for (var i = 0; i < count; i++)
        {
            var m = bandLevels[i];
            var p = MathF.Max(MathF.Max(m, bandPeaks[i] * bandFall), floor);
            bandPeaks[i] = p;
            var ratio = m / (((1f - share) * p) + (share * overall));
            bandLevels[i] = Math.Clamp(dynamicRange > 0f ? 1f + (20f * MathF.Log10(MathF.Max(ratio, 1e-6f)) / dynamicRange) : ratio, 0f, 1f);
        }
    }

    internal static float BandMaximum(float[] data, float lower, float upper, int n, float rate, AmplitudeMode amplitude)
    {
        var lo = Frequency.FrequencyToSpectrumIndex(lower, n, rate);
        var hi = Frequency.FrequencyToSpectrumIndex(upper, n, rate);
        var m = 0f;
        for (var b = lo; b <= hi; b++)
        {
            m = MathF.Max(m, data[b]);
        }

        if (!float.IsFinite(m))
        {
            return 0f;
        }

        return amplitude == AmplitudeMode.Decibel ? MathF.Max(Frequency.LinearToVelicityDecibel01(m), 0f) : m;
    }
}
