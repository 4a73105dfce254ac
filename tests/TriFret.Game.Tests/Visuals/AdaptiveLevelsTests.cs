/*
 * Feeds made-up spectra and tones to SpectrumSource and PeaksRecorder and checks the band levels
 * that come out. Frame writes a spectrum straight into spectrumData, while Tone and the background
 * test get it from samples through a SpectrumAnalyzer; ExtractBands then turns it into levels. An
 * adaptive source carries its peaks from call to call, so the order and number of frames are part
 * of a test, and a first frame needs a fresh source. The second class checks how a frequency finds
 * its place among the bands. Sharing one collection keeps xUnit from running the two classes in
 * parallel.
 */
using TriFret.Game.Visuals;
using TriFret.Platform;

namespace TriFret.Game.Tests.Visuals;

/// <summary>The adaptive normalisation: levels follow the music as it is now and keep the spectrum's balance.</summary>
[Collection(FrequencyBaseCollection.Name)]
public class AdaptiveLevelsTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Refresh follows the settings, and spectrumData and levels are read only after it. The
    /// normalising mode may still be switched later without another Refresh, as the kick test does.
    /// </summary>
    private static SpectrumSource Source(PeaksProfile? profile = null)
    {
        var source = GameObject.CreateTemplate("source").AddComponent<SpectrumSource>();
        source.peaksProfile = profile ?? new PeaksProfile();
        source.bandOption = BandOption.OneThirdOctave;
        source.normalizeMode = NormalizeMode.Adaptive;
        source.Refresh();
        return source;
    }

    /// <summary>One 1/60 s frame of a spectrum: <paramref name="bass"/> up to 120 Hz, <paramref name="rest"/> above.</summary>
    private static float[] Frame(SpectrumSource source, float bass, float rest)
    {
        var data = source.spectrumData!;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = Frequency.SpectrumIndexToFrequency(i, data.Length, Rate) <= 120f ? bass : rest;
        }

        source.ExtractBands(Rate);
        // This is the source's own array and not a copy, so callers take what they need from it
        // before the next frame.
        return source.levels!;
    }

    private static float[] BandCentres(SpectrumSource source)
    {
        // Edges outnumber bands by one: band i lies between edges i and i + 1.
        var edges = Frequency.GetBands(source.bandOption);
        return [.. Enumerable.Range(0, edges.Length - 1).Select(i => Frequency.CenterFrequency(edges[i + 1], edges[i]))];
    }

    [Fact]
    public void AKickOnAFreshSourceLightsTheBassAndNotEverything()
    {
        var source = Source();
        // A ratio of 100 in amplitude is 40 dB, the distance named in the failure message below.
        var levels = Frame(source, bass: 0.5f, rest: 0.005f);
        var centres = BandCentres(source);
        // Bands between 90 and 500 Hz are left out, because one that straddles the step at 120 Hz
        // holds both amplitudes and belongs to neither group.
        var bass = levels.Where((_, i) => centres[i] < 90f).ToArray();
        var high = levels.Where((_, i) => centres[i] > 500f).ToArray();
        Assert.All(bass, l => Assert.True(l > 0.95f, $"a bass band reads {l}"));
        Assert.True(high.Max() < 0.6f, $"a band 40 dB under the kick reads {high.Max()}");

        // The part's per-band mode lights every band to the top on the same frame.
        var perBand = Source();
        perBand.normalizeMode = NormalizeMode.PeakBand;
        Assert.True(Frame(perBand, 0.5f, 0.005f).Where((_, i) => centres[i] > 500f).Min() > 0.99f);
    }

    [Fact]
    public void AQuietPassageReadsLowerThanALoudOneAndTheGainRecoversSlowly()
    {
        var source = Source();
        // Averages over bands and frames. The calls below share one source, so each passage starts
        // from the peaks the passage before it left behind.
        float Mean(float level, int frames)
        {
            var sum = 0f;
            for (var f = 0; f < frames; f++)
            {
                sum += Frame(source, level, level).Average();
            }

            return sum / frames;
        }

        // At 60 frames a second these are ten seconds of loud, one second of quiet, a minute more
        // of quiet, and one second of loud. Quiet is an eighth of loud, about 18 dB lower.
        var loud = Mean(0.4f, 600);
        var quietAtFirst = Mean(0.05f, 60);
        var quietLater = Mean(0.05f, 60 * 60);
        var loudAgain = Mean(0.4f, 60);
        Assert.True(quietAtFirst < loud - 0.2f, $"quiet {quietAtFirst} against loud {loud}");
        Assert.True(quietLater > quietAtFirst, $"after a minute of quiet the gain has risen: {quietAtFirst} → {quietLater}");
        Assert.True(quietLater < loud, $"but a quiet passage never reads as loud: {quietLater}");
        Assert.True(loudAgain >= loud - 0.01f, $"the loud passage reads as before: {loudAgain}");
        Assert.All(source.levels!, l => Assert.InRange(l, 0f, 1f));
    }

    [Fact]
    public void RecordedPeaksMakeTheFirstFrameReadLikeTheSong()
    {
        // A song: a loud chorus of 440 Hz at 0.5 after a quiet verse at 0.05.
        var song = new float[Rate * 4];
        for (var i = 0; i < song.Length; i++)
        {
            song[i] = (i < Rate * 2 ? 0.05f : 0.5f) * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }

        var settings = new PeaksProfile();
        var (bands, peak, _) = PeaksRecorder.Analyse(song, Rate, settings);
        Assert.InRange(peak, 0.4f, 0.6f);
        var edges = Frequency.GetBands(PeaksRecorder.RecordedBands);
        var loudest = Array.IndexOf(bands, bands.Max());
        // The loudest band must hold the 440 Hz tone; a tenth of slack at either edge allows for a
        // tone close to a border.
        Assert.InRange(440f, edges[loudest] * 0.9f, edges[loudest + 1] * 1.1f);

        settings.SetPeaks(bands, peak);
        var fresh = Source();
        var recorded = Source(settings);
        // Each source sees a single frame here. Without a profile the verse is its own loudest
        // moment and reads at the top; with the recorded peak of about 0.5 it lies 20 dB below and
        // reads in the middle.
        var verseFresh = Tone(fresh, 0.05f).Max();
        var verseRecorded = Tone(recorded, 0.05f).Max();
        Assert.True(verseFresh > 0.95f, $"without a profile the quiet verse's first frame is at the top: {verseFresh}");
        Assert.InRange(verseRecorded, 0.4f, 0.8f);
    }

    [Fact]
    public void ARecordedSongsPeaksAreItsTypicalOnesNotOneBurst()
    {
        // 30 s of 440 Hz at 0.1 with one second at 0.8 in the middle: the band's recorded peak is the
        // steady passage's (an adaptive source holds that peak most of the song), the overall one the burst's.
        var song = new float[Rate * 30];
        for (var i = 0; i < song.Length; i++)
        {
            var burst = i >= Rate * 15 && i < Rate * 16;
            song[i] = (burst ? 0.8f : 0.1f) * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }

        var clip = Platform.Audio.AudioClip.Create("song", song, 1, Rate);
        var recorded = PeaksRecorder.Record(clip, new PeaksProfile());
        // Called without a stretch, Analyse returns the loudest peaks of the whole song, burst
        // included, which makes it the yardstick for both checks below.
        var (loudest, _, _) = PeaksRecorder.Analyse(song, Rate, new PeaksProfile());
        var band = Array.IndexOf(loudest, loudest.Max());
        var back = new float[loudest.Length];
        var overall = 0f;
        recorded.GetPeaks(back, ref overall);
        Assert.InRange(overall, loudest[band] * 0.99f, loudest[band] * 1.01f);
        // Steady part over burst is 0.1 / 0.8 = 0.125. A recorder that kept the burst as the
        // band's peak would give about 1.
        Assert.InRange(back[band] / loudest[band], 0.1f, 0.2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordedClipIsReadOnItsFirstChannelAcrossBlocks(bool streamed)
    {
        // Stereo, not a whole number of read blocks: channel 0 the song, channel 1 a louder other tone.
        var frames = (Rate * 2) + 1234;
        var stereo = new float[frames * 2];
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            mono[i] = (i < Rate ? 0.1f : 0.4f) * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
            stereo[2 * i] = mono[i];
            // Louder than the song and in another band, so mixing the channels or reading the
            // wrong one would move the recorded peaks.
            stereo[(2 * i) + 1] = 0.9f * MathF.Sin(2 * MathF.PI * 3000 * i / Rate);
        }

        var clip = Platform.Audio.AudioClip.Create("song", stereo, 2, Rate);
        using var dir = new Progress.TempDir();
        if (streamed)
        {
            // A long song streamed from its render: the recorder reads it from the file.
            Platform.Audio.WavFile.Write(System.IO.Path.Combine(dir.Path, "song.wav"), clip);
            clip = Platform.Audio.AudioClip.OpenStreamed(System.IO.Path.Combine(dir.Path, "song.wav"));
        }

        // The expected samples are read back from the clip instead of being taken from mono. Any
        // rounding done by the WAV file is then on both sides, and the peaks can be compared for
        // exact equality.
        var fromChannel = new float[frames];
        var all = new float[frames * 2];
        clip.GetData(all, 0);
        for (var i = 0; i < frames; i++)
        {
            fromChannel[i] = all[2 * i];
        }

        // The stretch has to be the one Record works with, or the typical peaks would differ.
        var (bands, peak, _) = PeaksRecorder.Analyse(fromChannel, Rate, new PeaksProfile(), stretch: PeaksRecorder.TypicalStretch);
        var expected = new PeaksProfile();
        expected.SetPeaks(bands, peak);
        var recorded = PeaksRecorder.Record(clip, new PeaksProfile());
        Assert.Equal(expected.peaks, recorded.peaks);
        Assert.Equal(expected.peak, recorded.peak);
    }

    [Fact]
    public void ABackgroundsSteadyPartReadsBiggerInTheChorusAndTheVerseReadsAlikeBeforeAndAfter()
    {
        // A verse of low mids alone (a piano at 330 Hz), a chorus where a 2 kHz lead comes in over
        // it, the verse again: the background's analyser (the game's set-up, with the song's
        // recorded peaks) read at the piano's band, which is as loud all through.
        var song = new float[Rate * 12];
        for (var i = 0; i < song.Length; i++)
        {
            var lead = i >= Rate * 4 && i < Rate * 8;
            song[i] = (0.1f * MathF.Sin(2 * MathF.PI * 330 * i / Rate)) + (lead ? 0.3f * MathF.Sin(2 * MathF.PI * 2000 * i / Rate) : 0f);
        }

        var filter = BackgroundKit.Analyser(GameObject.CreateTemplate("root").Transform, "Glow", BandOption.StandardRanges);
        var source = filter.GameObject.GetComponent<SpectrumSource>()!;
        // The song is recorded before any frame is read, so the peaks are known from the first
        // one. Refresh again comes after the profile is set.
        source.peaksProfile = PeaksRecorder.Record(Platform.Audio.AudioClip.Create("song", song, 1, Rate), BackgroundKit.Profile);
        source.Refresh();
        var edges = Frequency.GetBands(source.bandOption);
        // The first edge above 330 Hz closes the band, so its index less one is the band's own.
        // With a band from 250 to 500 Hz at index 2, the edge found is number 3.
        var piano = Array.FindIndex(edges, e => e > 330f) - 1;
        var analyzer = new Platform.Audio.SpectrumAnalyzer();
        var window = new float[source.spectrumData!.Length * 2];
        var perSecond = new float[12];
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            // Each frame moves on by 48000 / 60 = 800 samples. The window ends there and reaches
            // back over the samples before it; places before the song's start are filled with
            // silence.
            var end = (frame + 1) * Rate / 60;
            for (var i = 0; i < window.Length; i++)
            {
                var at = end - window.Length + i;
                window[i] = at >= 0 ? song[at] : 0f;
            }

            analyzer.Analyze(window, source.spectrumData, source.peaksProfile.fftWindow);
            source.ExtractBands(Rate);
            // Sixty frames each add a sixtieth, which leaves the mean level of that second.
            perSecond[frame / 60] += source.levels![piano] / 60f;
        }

        float Mean(int from, int to) => perSecond[from..to].Average();
        // The music changes at seconds 4 and 8. Each range skips the first second of its part, so
        // the passage from one level to the next does not blur the means.
        var (verse, chorus, verseAgain) = (Mean(1, 4), Mean(5, 8), Mean(9, 12));
        // The piano's amplitude is 0.1 throughout, so a rise in its band can only come from what
        // the lead does to the levels.
        Assert.True(chorus > verse + 0.1f, $"the chorus {chorus} against the verse {verse}");
        Assert.InRange(verseAgain, verse - 0.05f, verse + 0.05f);
        // The opening second is checked by itself: the verse must read as it does later from the
        // start, without a time of settling.
        Assert.InRange(perSecond[0], verse - 0.05f, verse + 0.05f);
    }

    /// <summary>
    /// Analyses one window of a 440 Hz tone, two samples for each spectrum bin, and returns the
    /// levels of that single frame.
    /// </summary>
    private static float[] Tone(SpectrumSource source, float amplitude)
    {
        var samples = new float[source.spectrumData!.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }

        new Platform.Audio.SpectrumAnalyzer().Analyze(samples, source.spectrumData, source.peaksProfile!.fftWindow);
        source.ExtractBands(Rate);
        return source.levels!;
    }
}

/// <summary>Where a level reads among bands of unequal width.</summary>
[Collection(FrequencyBaseCollection.Name)]
public class LevelMappingTests
{
    /// <summary>
    /// 354 Hz is the geometric middle of 250 and 500, where the lit band must read exactly 1; 440
    /// Hz, nearer the edge, may lose a little to interpolation. 100 and 1000 Hz must get nothing
    /// from it. Mapped by band index, 440 Hz no longer lands on its own band and picks up only part
    /// of the level.
    /// </summary>
    [Theory]
    // mapping, frequency → level, with only the 250–500 Hz band of the seven standard ones at 1
    [InlineData(LevelMapping.Frequency, 440f, 0.95f, 1f)]
    [InlineData(LevelMapping.Frequency, 354f, 1f, 1f)]
    [InlineData(LevelMapping.Frequency, 1000f, 0f, 0f)]
    [InlineData(LevelMapping.Frequency, 100f, 0f, 0f)]
    [InlineData(LevelMapping.BandIndex, 440f, 0.25f, 0.45f)]
    public void ALevelAtAFrequencyReadsThatFrequencysBand(LevelMapping mapping, float hz, float least, float most)
    {
        var source = GameObject.CreateTemplate("source").AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile();
        source.bandOption = BandOption.StandardRanges;
        source.levelMapping = mapping;
        source.Refresh();
        // The levels are set by hand and ExtractBands is not called, so the result depends on the
        // mapping and interpolation alone.
        Array.Clear(source.levels!);
        source.levels![2] = 1f;
        Frequency.GetRange(FrequencyBase.Audio, out var lower, out var upper);
        // GetLevel takes a position within the audio range and not a frequency, hence the
        // conversion with the range's two limits.
        var level = source.GetLevel(Frequency.LinearizeFrequency(hz, lower, upper), InterpolationMode.Linear);
        Assert.InRange(level, least, most);
    }

    [Fact]
    public void PositionsRunSmoothlyAcrossBandEdges()
    {
        var edges = Frequency.GetBands(BandOption.StandardRanges);
        // A start below zero marks that there is no earlier place yet, which switches off the jump
        // check for the first step.
        var previous = -1f;
        for (var x = 0f; x <= 1f; x += 0.001f)
        {
            var p = SpectrumSource.BandPosition(x, edges, edges.Length - 1);
            Assert.InRange(p, 0f, 1f);
            Assert.True(p >= previous - 1e-6f, $"the place went back at {x}");
            // A step of 0.001 may move the place by less than 0.05. The limit allows steep
            // stretches where bands are narrow but catches a leap at an edge.
            Assert.True(previous < 0 || p - previous < 0.05f, $"the place jumped at {x}: {previous} → {p}");
            previous = p;
        }
    }
}
