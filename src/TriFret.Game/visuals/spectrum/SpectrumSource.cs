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

    /// <summary>
    /// Adaptive mode: how much of every band's level is the loudness of the whole spectrum (its
    /// weighted power, see <see cref="Loudness"/>, over its own slowly falling peak, on the same
    /// decibel scale), so that what a background shows follows how loud the music is, not only how
    /// full one band is.
    /// </summary>
    public float loudnessShare;

    /// <summary>
    /// Adaptive mode: seconds over which the whole spectrum's power is averaged while it falls: a
    /// frame's loudness jumps with every hit, and shown as it is every hit read full.
    /// </summary>
    public float loudnessTime = UsualLoudnessTime;

    /// <summary>Adaptive mode: the averaging time while the power rises, shorter, so an entry is not read late.</summary>
    public float loudnessAttack = UsualLoudnessAttack;

    /// <summary>The usual <see cref="loudnessTime"/>, which <see cref="PeaksRecorder"/> records with.</summary>
    public const float UsualLoudnessTime = 0.3f;

    /// <summary>The usual <see cref="loudnessAttack"/>, which <see cref="PeaksRecorder"/> records with.</summary>
    public const float UsualLoudnessAttack = 0.09f;

    /// <summary>Adaptive mode: the averaged power of the whole spectrum (see <see cref="loudnessTime"/>); below 0 until the first frame.</summary>
    public float loudnessPower = -1f;

    /// <summary>
    /// Adaptive mode: seconds for the loudness peak to fall to 1/e of itself. Long: a recorded song
    /// is read against its own loudest moment throughout, so a chorus late in it reads bigger than
    /// an early verse (at 90 s the later seconds read brighter than the first at the same loudness).
    /// </summary>
    public float loudnessRelease = 600f;

    /// <summary>
    /// Adaptive mode: the decibels below <see cref="loudnessPeak"/> that the loudness shows as 0:
    /// narrower than <see cref="dynamicRange"/>, so a song's few decibels between verse and chorus show.
    /// </summary>
    public float loudnessRange = 20f;

    /// <summary>Adaptive mode: the peak of the whole spectrum's averaged loudness (falls with <see cref="loudnessRelease"/>; a recorded profile's <see cref="PeaksProfile.loudness"/> to begin with).</summary>
    public float loudnessPeak = PeaksProfile.PeakFloor;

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
            loudnessPower = -1f;
            loudnessPeak = MathF.Max(profile.loudness, PeaksProfile.PeakFloor);
            return;
        }

        if (peaks is not null && peaks.Length == bandCount)
        {
            Array.Fill(peaks, 0.001f);
        }

        _peakLevel = 0.001f;
        loudnessPeak = PeaksProfile.PeakFloor;
        loudnessPower = -1f;
    }

    private float[] loudnessWeights = [];
    private float weightsRate;

    /// <summary>
    /// The loudness of the first <paramref name="n"/> bins of a magnitude spectrum:
    /// the root of its power summed with weights that follow how loud a frequency is heard (the lowest
    /// bass and the top counting less, the presence range a little more), so it moves as the song's
    /// heard loudness does, which no single band's loudest bin does.
    /// </summary>
    internal static float Loudness(float[] data, int n, float[] weights)
    {
        var sum = 0.0;
        for (var b = 0; b < n; b++)
        {
            var v = data[b];
            sum += weights[b] * v * (double)v;
        }

        var l = (float)Math.Sqrt(sum);
        return float.IsFinite(l) ? l : 0f;
    }

    /// <summary>
    /// Power weights of the <paramref name="n"/> bins at <paramref name="rate"/> Hz: a second-order
    /// high-pass at 40 Hz and a 4 dB shelf from 1.5 kHz, after the loudness weighting of broadcast meters.
    /// </summary>
    internal static float[] LoudnessWeights(int n, float rate)
    {
        var w = new float[n];
        for (var b = 0; b < n; b++)
        {
            var f = Frequency.SpectrumIndexToFrequency(b, n, rate);
            var f2 = f * f;
            var highPass = f2 * f2 / ((f2 * f2) + (40f * 40f * 40f * 40f));
            var shelf = MathF.Pow(10f, 0.4f * f2 / (f2 + (1500f * 1500f)));
            w[b] = highPass * shelf;
        }

        return w;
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
            NormalizeAdaptive(rate);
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

    /// <summary><see cref="NormalizeMode.Adaptive"/>: each band over falling peaks, on the decibel scale of <see cref="dynamicRange"/>, mixed with the whole spectrum's loudness (<see cref="loudnessShare"/>).</summary>
    private void NormalizeAdaptive(float rate)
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
        var mix = float.IsFinite(loudnessShare) ? Math.Clamp(loudnessShare, 0f, 1f) : 0f;
        var loud = mix > 0f ? WholeLoudness(dt, rate) : 0f;
        for (var i = 0; i < count; i++)
        {
            var m = bandLevels[i];
            var p = MathF.Max(MathF.Max(m, bandPeaks[i] * bandFall), floor);
            bandPeaks[i] = p;
            var ratio = m / (((1f - share) * p) + (share * overall));
            bandLevels[i] = ((1f - mix) * Shown(ratio, dynamicRange)) + (mix * loud);
        }
    }

    /// <summary>This frame's loudness of the whole spectrum as shown (0..1), after its average and peak have moved on by <paramref name="dt"/> seconds.</summary>
    private float WholeLoudness(float dt, float rate)
    {
        var data = spectrumData!;
        if (loudnessWeights.Length != data.Length || weightsRate != rate)
        {
            loudnessWeights = LoudnessWeights(data.Length, rate);
            weightsRate = rate;
        }

        var now = Loudness(data, data.Length, loudnessWeights);
        loudnessPower = Averaged(loudnessPower, now * now, dt, now * now > loudnessPower ? loudnessAttack : loudnessTime);
        var loudness = MathF.Sqrt(loudnessPower);
        loudnessPeak = MathF.Max(MathF.Max(loudnessPeak * MathF.Exp(-dt / MathF.Max(loudnessRelease, 0.01f)), loudness), PeaksProfile.PeakFloor);
        return Shown(loudness / loudnessPeak, loudnessRange);
    }

    /// <summary>An exponential mean of <paramref name="power"/> after <paramref name="dt"/> seconds, with time constant <paramref name="time"/>; a mean below 0 (none yet) starts at <paramref name="power"/>.</summary>
    internal static float Averaged(float mean, float power, float dt, float time)
    {
        var next = time > 0f && mean >= 0f ? mean + ((1f - MathF.Exp(-dt / time)) * (power - mean)) : power;
        return float.IsFinite(next) ? MathF.Max(next, 0f) : 0f;
    }

    /// <summary>A ratio to its divisor as shown: on a decibel scale <paramref name="range"/> deep, 0..1 (0: the plain ratio).</summary>
    private static float Shown(float ratio, float range) =>
        Math.Clamp(range > 0f ? 1f + (20f * MathF.Log10(MathF.Max(ratio, 1e-6f)) / range) : ratio, 0f, 1f);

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
