namespace TriFret.Game.Songs.Listen;

/// <summary>
/// One onset heard in the audio: its time, how strong its attack is, where its new energy sits in
/// the spectrum and how long the tone it starts keeps sounding.
/// </summary>
/// <param name="Time">Seconds from the start of the audio.</param>
/// <param name="Strength">The attack's spectral flux (log magnitude rise summed over bands).</param>
/// <param name="Height">Where the attack's new energy sits, 0 (lowest band) to 1 (highest): the centroid of the rise.</param>
/// <param name="PitchClass">The pitch class (0 = A … 11 = G♯) whose bands rose most.</param>
/// <param name="Sustain">Seconds the bands that rose keep most of their level after the attack.</param>
/// <param name="Low">Share of the rise below 200 Hz (kick and bass attacks are mostly low).</param>
public readonly record struct AudioOnset(double Time, float Strength, float Height, int PitchClass, float Sustain, float Low);

/// <summary>A stretch of constant tempo: from <paramref name="Start"/> seconds at <paramref name="Bpm"/> beats a minute.</summary>
public readonly record struct TempoSegment(double Start, double Bpm);

/// <summary>What the analysis of one audio file found: its beats, tempo map and onsets. Immutable.</summary>
public sealed class AudioAnalysis
{
    public AudioAnalysis(double length, double[] beats, TempoSegment[] tempi, AudioOnset[] onsets, int firstDownbeat, float[]? beatChroma = null)
    {
        BeatChroma = beatChroma ?? new float[Math.Max(0, beats.Length - 1) * 12];
        Length = length;
        Beats = beats;
        Tempi = tempi;
        Onsets = onsets;
        FirstDownbeat = firstDownbeat;
    }

    /// <summary>Seconds of audio analysed.</summary>
    public double Length { get; }

    /// <summary>Beat times in seconds, ascending, over the part of the audio that has music.</summary>
    public IReadOnlyList<double> Beats { get; }

    /// <summary>The tempo map: at least one segment, by start.</summary>
    public IReadOnlyList<TempoSegment> Tempi { get; }

    /// <summary>Onsets by time.</summary>
    public IReadOnlyList<AudioOnset> Onsets { get; }

    /// <summary>
    /// Twelve pitch-class levels per beat (beat i from <see cref="Beats"/>[i] to [i + 1]), each
    /// beat's vector of unit length: what the harmony and melody are, for finding repeated bars.
    /// </summary>
    public IReadOnlyList<float> BeatChroma { get; }

    /// <summary>Index into <see cref="Beats"/> of the first bar's downbeat (bars of four beats).</summary>
    public int FirstDownbeat { get; }

    /// <summary>The tempo in force at <paramref name="seconds"/>.</summary>
    public double BpmAt(double seconds)
    {
        var bpm = Tempi[0].Bpm;
        foreach (var t in Tempi)
        {
            if (t.Start > seconds)
            {
                break;
            }

            bpm = t.Bpm;
        }

        return bpm;
    }
}
