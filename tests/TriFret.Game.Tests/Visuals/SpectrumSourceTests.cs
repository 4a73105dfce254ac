/*
 * Checks how a SpectrumSource turns a spectrum or MIDI notes into levels. The band tests write
 * bins into spectrumData and call ExtractBands directly, so the expected values need no real
 * transform. The last two tests run the whole chain under a headless host, from a clip to note
 * velocities or to beats on a Level. Running peaks persist in a source, so a test either builds a
 * new source or depends on the order of its frames.
 */
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;

namespace TriFret.Game.Tests.Visuals;

[Collection(FrequencyBaseCollection.Name)]
public class SpectrumSourceTests
{
    /// <summary>
    /// Refresh comes after the settings because it sizes the arrays from the profile and the band
    /// option. Tests can index spectrumData and levels only after it.
    /// </summary>
    private static SpectrumSource Source(BandOption bands = BandOption.StandardRanges, NormalizeMode normalize = NormalizeMode.Raw, AmplitudeMode amplitude = AmplitudeMode.Linear)
    {
        var source = GameObject.CreateTemplate("source").AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile { amplitudeMode = amplitude };
        source.bandOption = bands;
        source.normalizeMode = normalize;
        source.Refresh();
        return source;
    }

    /// <summary>
    /// A bin covers fewer hertz at the lower rate, so the same edge has a higher index: 1705 at
    /// 48000 becomes 1705 · 48000 / 44100 ≈ 1856.
    /// </summary>
    [Theory]
    // rate, band → first and last bin it reads (neighbours share their edge bin)
    [InlineData(48000, "1-5 5-21 21-42 42-170 170-341 341-511 511-1705")]
    [InlineData(44100, "1-5 5-23 23-46 46-185 185-371 371-557 557-1856")]
    public void StandardBandsReadTheLoudestBinBetweenTheirEdges(int rate, string ranges)
    {
        var bands = ranges.Split(' ').Select(r => r.Split('-').Select(int.Parse).ToArray()).ToArray();
        for (var band = 0; band < bands.Length; band++)
        {
            var (lo, hi) = (bands[band][0], bands[band][1]);
            // A spike on either edge or in the middle must be read in full, and one just past the
            // upper edge must not. A shared edge such as bin 5 therefore counts for both bands 0
            // and 1.
            foreach (var (bin, inside) in new[] { (lo, true), (hi, true), ((lo + hi) / 2, true), (lo - 1, false), (hi + 1, false) })
            {
                // A new source for each probe keeps earlier spikes out of the result.
                var source = Source();
                Array.Clear(source.spectrumData!);
                source.spectrumData![bin] = 0.5f;
                source.spectrumData[0] = 0.01f;
                source.ExtractBands(rate);
                Assert.True((source.levels![band] == 0.5f) == inside, $"band {band}, spike at bin {bin}: level {source.levels[band]}");
            }
        }
    }

    [Fact]
    public void NormalisingDividesByRunningPeaks()
    {
        // Two frames of known peaks: a tone in band 3 and a louder one in band 1, then quiet.
        float[][] frames = [[0, 0, 0, 0.2f, 0, 0, 0], [0, 0.6f, 0, 0.1f, 0, 0, 0], [0, 0.3f, 0, 0.0005f, 0, 0, 0]];
        // Band 3 peaks at 0.2, so its second frame is 0.1 / 0.2 = 0.5 under PeakBand. Peak divides
        // by the loudest band so far, which gives 0.1 / 0.6 = 1/6. Peaks are raised before
        // dividing, so a new maximum reads exactly 1, and they don't drop in the quiet third
        // frame.
        var expected = new Dictionary<NormalizeMode, float[][]>
        {
            [NormalizeMode.Raw] = frames,
            [NormalizeMode.PeakBand] = [[0, 0, 0, 1, 0, 0, 0], [0, 1, 0, 0.5f, 0, 0, 0], [0, 0.5f, 0, 0.0025f, 0, 0, 0]],
            [NormalizeMode.Peak] = [[0, 0, 0, 1, 0, 0, 0], [0, 1, 0, 1f / 6, 0, 0, 0], [0, 0.5f, 0, 0.0005f / 0.6f, 0, 0, 0]],
        };
        foreach (var (mode, wanted) in expected)
        {
            // One source serves all three frames because the peaks have to carry over.
            var source = Source(normalize: mode);
            for (var f = 0; f < frames.Length; f++)
            {
                Array.Clear(source.spectrumData!);
                // At 48000 Hz, bin 10 lies in band 1 (5-21) and bin 100 in band 3 (42-170).
                foreach (var (band, bin) in new[] { (1, 10), (3, 100) })
                {
                    source.spectrumData![bin] = frames[f][band];
                }

                source.ExtractBands(48000);
                for (var b = 0; b < 7; b++)
                {
                    Assert.Equal(wanted[f][b], source.levels![b], 5);
                }
            }
        }
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0.1f, 0.125f)]
    [InlineData(0.01f, 0f)]
    public void DecibelModeMapsMagnitudesBeforeNormalising(float magnitude, float level)
    {
        // Each factor of ten is 20 dB and costs 0.125: 0 dB reads 0.25, −20 dB reads 0.125 and −40
        // dB reads 0.
        var source = Source(amplitude: AmplitudeMode.Decibel);
        source.spectrumData![100] = magnitude;
        source.ExtractBands(48000);
        Assert.Equal(level, source.levels![3], 5);
    }

    [Fact]
    public void TheProfileFingerprintTellsStalePeaks()
    {
        var profile = new PeaksProfile();
        // The hash is pinned to literal values, so a change to how it is computed fails here.
        // Stored peaks count as valid only while the stored hash equals the current one.
        Assert.Equal(5278144, profile.GetHashCode());
        Assert.True(profile.isDirty, "a fresh profile has hash 0");
        profile.amplitudeMode = AmplitudeMode.Decibel;
        Assert.Equal(5279286, profile.GetHashCode());

        // SetPeaks stores the current hash along with the peaks, which makes the profile clean.
        profile.SetPeaks([0.2f, 0.4f, 0.6f], 0.6f);
        Assert.False(profile.isDirty);
        // A buffer whose length doesn't match the three stored peaks keeps its 9, while the
        // overall peak is still handed back.
        var one = new[] { 9f };
        var peak = 0f;
        profile.GetPeaks(one, ref peak);
        Assert.Equal((9f, 0.6f), (one[0], peak));

        // A source resets its peaks from a matching profile, from 0.001 otherwise.
        var source = GameObject.CreateTemplate("s").AddComponent<SpectrumSource>();
        source.peaksProfile = profile;
        source.Refresh();
        Assert.Equal(0.2f, source.peaks![0], 3);
        Assert.Equal(0.6f, source.peaks[^1], 3);
        Assert.Equal(0.6f, source.peakLevel);
        // Changing a hashed setting makes the stored peaks stale, so Refresh starts again from
        // 0.001 and resizes the spectrum.
        profile.fftSamples = 1024;
        source.Refresh();
        Assert.All(source.peaks!, p => Assert.Equal(0.001f, p));
        Assert.Equal(1024, source.spectrumData!.Length);
    }

    [Fact]
    public void WithoutAProfileNothingIsAnalysed()
    {
        var source = GameObject.CreateTemplate("idle").AddComponent<SpectrumSource>();
        // Without a profile, analysing returns quietly: levels stay null, the counts stay 0 and
        // note queries give the empty note.
        source.Analyse();
        Assert.Equal((0, 0), (source.bandCount, source.levelCount));
        Assert.Null(source.levels);
        Assert.Equal(Note.Empty, source.GetMidiNote(0.5f));
        Assert.Equal(1, source.channels);
    }

    [Fact]
    public void InMidiModeLevelsAreTheNoteVelocities()
    {
        var host = new HeadlessHost();
        var file = new MidiFileBuilder();
        file.AddTrack().NoteOn(0, 60, 127).NoteOn(0, 64, 64).NoteOff(480, 60).NoteOff(0, 64).Meta(0, 0x2F);
        var clip = MidiClip.Load(file.ToBytes(), "notes").Clip!;
        var o = new GameObject("midi");
        var midi = o.AddComponent<MidiSource>();
        midi.clip = clip;
        // Looping is off so that note 60 can't start again before the final check.
        midi.loop = false;
        var source = o.AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile();
        source.sourceMode = FrequencyBase.Midi;
        source.midiSource = midi;
        host.StepFrames(3);
        // There is one level per MIDI note, indexed by note number and holding velocity / 127.
        // Position 60/127 therefore leads back to note 60.
        Assert.Equal(128, source.levelCount);
        Assert.Equal(1f, source.levels![60]);
        Assert.Equal(64f / 127, source.levels[64], 5);
        Assert.Equal(60, source.GetMidiNote(60f / 127).NoteIndex);
        // This runs past the note-offs at tick 480, after which the level drops to 0.
        host.StepSeconds(0.6);
        Assert.Equal(0f, source.levels[60]);
    }

    [Fact]
    public void BeatsOfA120BpmClickTrackComeInTheClicksFrames()
    {
        var host = new HeadlessHost();
        const int rate = 48000;
        var samples = new float[rate * 4];
        for (var click = 0; click < 8; click++)
        {
            for (var i = 0; i < 480; i++)
            {
                // Clicks start every 24000 samples, or 0.5 s, which is 120 BPM. Each is 480
                // samples (10 ms) of a 3000 Hz tone that fades to 0, so it ends without a jump.
                samples[(click * rate / 2) + i] = MathF.Sin(2 * MathF.PI * 3000 * i / rate) * (1 - (i / 480f));
            }
        }

        var o = new GameObject("song");
        var song = o.AddComponent<AudioSource>();
        song.Clip = AudioClip.Create("clicks", samples, 1, rate);
        var analyser = new GameObject("analyser");
        var source = analyser.AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile();
        var filter = analyser.AddComponent<SpectrumFilter>();
        filter.fallSpeed = 8;
        filter.beatSensitivity = 0.5f;
        var level = new GameObject("presence", analyser.Transform).AddComponent<Level>();
        // The base range is static and LinearizeFrequency works against it, so it must be chosen
        // first for the Level to sit on the clicks' 3000 Hz.
        Frequency.SetBaseFrequency(FrequencyBase.Audio);
        level.linearizedFrequency = Frequency.LinearizeFrequency(3000);
        var beats = new List<int>();
        var heard = new List<float>();
        for (var frame = 0; frame < 230; frame++)
        {
            host.Step();
            // Stored once per frame, so an index into heard is a frame number that can be compared
            // with beats.
            heard.Add(song.Time);
            if (level.beatScalar == 1)
            {
                beats.Add(frame);
            }
        }

        // Each click beats in the frame in which the heard position passes the click's start, or in
        // the next when that frame heard only its first samples.
        Assert.Equal(8, beats.Count);
        for (var i = 0; i < beats.Count; i++)
        {
            // Click i starts at i · 0.5 s. The comparison is strict, so the first click counts
            // only once playback has moved past 0.
            var firstHeard = heard.FindIndex(t => t > i * 0.5f);
            Assert.InRange(beats[i] - firstHeard, 0, 1);
        }
    }
}
