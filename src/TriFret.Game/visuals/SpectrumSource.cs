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

    public float GetLevel(float linearizedFrequency, InterpolationMode mode) => Spline.Tween(linearizedFrequency, levels, false, mode);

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

    protected override void Update() => Analyse();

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
        var bandPeaks = peaks!;
        var count = bandLevels.Length;
        for (var i = 0; i < count; i++)
        {
            var lo = Frequency.FrequencyToSpectrumIndex(edges[i], n, rate);
            var hi = Frequency.FrequencyToSpectrumIndex(edges[i + 1], n, rate);
            var m = 0f;
            for (var b = lo; b <= hi; b++)
            {
                m = MathF.Max(m, data[b]);
            }

            if (profile.amplitudeMode == AmplitudeMode.Decibel)
            {
                m = MathF.Max(Frequency.LinearToVelicityDecibel01(m), 0f);
            }

            bandLevels[i] = m;
            bandPeaks[i] = MathF.Max(bandPeaks[i], m);
            _peakLevel = MathF.Max(_peakLevel, m);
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
}
