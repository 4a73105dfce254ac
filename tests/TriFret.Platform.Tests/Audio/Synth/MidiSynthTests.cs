using TriFret.Testing;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Audio.Synth;

public class MidiSynthTests
{
    [Fact]
    public void ABandRendersToAStereoClipThatIsTheSameEveryTime()
    {
        var midi = new MeltySynth.MidiFile(new MemoryStream(SynthFixtures.Band(4)));
        var first = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band");
        var second = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band");

        Assert.Equal((2, MidiRenderer.SampleRate), (first.Channels, first.Frequency));
        Assert.Equal(8.0, first.MusicEnd!.Value, 1);
        Assert.InRange(first.Length, 8.05, 8 + MidiRenderer.TailSeconds);
        Assert.Equal(first.Data, second.Data);

        var (peak, rms) = SynthFixtures.Level(first.Data);
        Assert.InRange(peak, 0.2, 0.95);
        Assert.InRange(rms, 0.03, 0.4);

        // Width: the two channels differ by more than a rounding error.
        double side = 0;
        for (var i = 0; i < first.Data.Length; i += 2)
        {
            side += Math.Abs(first.Data[i] - first.Data[i + 1]);
        }

        Assert.True(side / first.Samples > 300, $"mean |L-R| {side / first.Samples:0}");
    }

    [Fact]
    public void ASpanIsCutFromTheRenderWithItsNotesAlreadySounding()
    {
        var midi = new MeltySynth.MidiFile(new MemoryStream(SynthFixtures.Band(4)));
        var whole = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band");
        var span = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band", new RenderSpan(1.0, 6.0));

        Assert.Equal(6.0, span.Length, 3);
        // Between the fades, the excerpt is the whole render from 1 s on.
        var at = 2 * 2 * MidiRenderer.SampleRate;
        Assert.Equal(whole.Data.AsSpan(at + (2 * MidiRenderer.SampleRate), 2000).ToArray(), span.Data.AsSpan(at, 2000).ToArray());

        // A span beyond the end is as long as what is left, its tail included.
        Assert.Equal(whole.Length - 7.0, MidiRenderer.Render(midi, SynthFixtures.GameFont, "band", new RenderSpan(7.0, 20.0)).Length, tolerance: 0.005);
        Assert.Null(span.MusicEnd);

        // One that starts after the end is empty, and the render stops at the end instead of running through the silence.
        var blocks = 0;
        var past = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band", new RenderSpan(600, 20), _ => blocks++);
        Assert.Equal(0, past.Length);
        Assert.InRange(blocks, 1, (int)Math.Ceiling((8 + MidiRenderer.TailSeconds) * MidiRenderer.SampleRate / 1200));
    }

    [Theory]
    // A plucked chord dies away: the render stops soon after it is below the floor.
    [InlineData(24, false)]
    // An organ chord held by a note-on with no note-off never dies: the tail stops at its bound.
    [InlineData(19, true)]
    public void TheTailRingsUntilItIsBelowTheFloorAndNoLonger(int program, bool endless)
    {
        var song = new MidiFileBuilder(0, 480);
        var track = song.AddTrack().Channel(0, 0xC0, (byte)program);
        foreach (var key in new[] { 48, 55, 60, 64 })
        {
            track.NoteOn(0, key, 110);
        }

        if (!endless)
        {
            track.NoteOff(960, 48).NoteOff(0, 55).NoteOff(0, 60).NoteOff(0, 64);
        }
        else
        {
            track.Channel(960, 0xB0, 110, 0); // a controller nobody reads: the file's last event
        }

        var midi = new MeltySynth.MidiFile(new MemoryStream(track.EndOfTrack() is var _ ? song.ToBytes() : []));
        var clip = MidiRenderer.Render(midi, SynthFixtures.GameFont, "chord");
        Assert.Equal(1.0, clip.MusicEnd!.Value, 1);
        if (endless)
        {
            Assert.Equal(1.0 + MidiRenderer.TailSeconds, clip.Length, 2);
            return;
        }

        Assert.InRange(clip.Length, 1.1, 1.0 + MidiRenderer.TailSeconds - 1);
        // Its last 25 ms are below −80 dBFS; the 25 ms before them were not yet.
        var floor = 32768 * Math.Pow(10, MidiRenderer.TailFloorDb / 20);
        var block = 1200 * 2;
        Assert.True(SynthFixtures.Level(clip.Data.AsSpan(clip.Data.Length - block)).Peak * 32768 < floor + 1);
        Assert.True(SynthFixtures.Level(clip.Data.AsSpan(clip.Data.Length - (2 * block), block)).Peak * 32768 >= floor - 1);
    }

    [Fact]
    public void ADenseClusterKeepsItsVoices()
    {
        // 120 string notes at once: with 96 voices a fifth of them were stolen.
        var song = new MidiFileBuilder(0, 480);
        var track = song.AddTrack();
        for (var n = 0; n < 120; n++)
        {
            var channel = n % 8;
            if (n < 8)
            {
                track.Channel(0, 0xC0 | channel, 48);
            }

            track.Channel(0, 0x90 | channel, (byte)(24 + (n / 8 * 4) + (n % 4)), 60);
        }

        track.Channel(960, 0xB0, 123, 0);
        var midi = new MeltySynth.MidiFile(new MemoryStream(track.EndOfTrack() is var _ ? song.ToBytes() : []));
        var synth = new MeltySynth.Synthesizer(SynthFixtures.GameFont, new MeltySynth.SynthesizerSettings(MidiRenderer.SampleRate) { MaximumPolyphony = MidiRenderer.Polyphony });
        var sequencer = new MeltySynth.MidiFileSequencer(synth);
        sequencer.Play(midi, false);
        var left = new float[24000];
        var right = new float[24000];
        sequencer.Render(left, right);
        Assert.True(synth.ActiveVoiceCount >= 120, $"{synth.ActiveVoiceCount} voices sounding");
    }

    [Theory]
    // FluidSynth 2.3's wet sound over its dry one (both sides) at these sends, on the game's own
    // SoundFont and the quiet phrase below (bench "synth-reference"). MeltySynth alone was 10 dB
    // wetter at 127 and gave this phrase no reverb at all at 40: it skipped every voice whose gain
    // into the reverb was under 1e-3.
    [InlineData(40, -24.2)]
    [InlineData(127, -14.8)]
    public void TheReverbAtASendIsFluidSynthsWithinThreeDecibelsEvenForQuietNotes(int send, double fluidSynthDb)
    {
        double[] Render(int reverb)
        {
            var song = new MidiFileBuilder(0, 480);
            var track = song.AddTrack().Tempo(0, 500_000).Channel(0, 0xC0, 0).Channel(0, 0xB0, 7, 60).Channel(0, 0xB0, 93, 0).Channel(0, 0xB0, 91, (byte)reverb);
            foreach (var chord in new[] { new[] { 60, 64, 67 }, [72], [55, 62, 71], [76] })
            {
                foreach (var key in chord)
                {
                    track.NoteOn(0, key, 45);
                }

                track.NoteOff(240, chord[0]);
                foreach (var key in chord.Skip(1))
                {
                    track.NoteOff(0, key);
                }

                track.Channel(480, 0xB0, 110, 0);
            }

            track.Channel(4 * 960, 0xB0, 110, 0).EndOfTrack();
            var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(song.ToBytes(), "phrase"), SynthFixtures.GameFont, "phrase");
            var data = new float[clip.Samples * 2];
            clip.GetData(data, 0);
            return [.. data.Select(x => (double)x)];
        }

        var dry = Render(0);
        var wet = Render(send);
        double dryEnergy = 0, wetEnergy = 0;
        for (var i = 0; i < Math.Max(dry.Length, wet.Length); i++)
        {
            var d = i < dry.Length ? dry[i] : 0;
            dryEnergy += d * d;
            wetEnergy += ((i < wet.Length ? wet[i] : 0) - d) * ((i < wet.Length ? wet[i] : 0) - d);
        }

        var db = 10 * Math.Log10(Math.Max(wetEnergy, 1e-30) / dryEnergy);
        Assert.True(Math.Abs(db - fluidSynthDb) <= 3, $"wet over dry {db:0.0} dB at send {send}; FluidSynth {fluidSynthDb:0.0}");
    }

    [Fact]
    public void AFileThatNeverSetsTheReverbSendPlaysAsOneThatSetsItToZero()
    {
        // FluidSynth starts every channel at a send of 0; MeltySynth at 40, so such a file rang.
        byte[] Song(int? reverb)
        {
            var song = new MidiFileBuilder(0, 480);
            var track = song.AddTrack().Channel(0, 0xC0, 0);
            if (reverb is { } r)
            {
                track.Channel(0, 0xB0, 91, (byte)r);
            }

            track.NoteOn(0, 60, 100).NoteOff(480, 60).Channel(960, 0xB0, 110, 0).EndOfTrack();
            return song.ToBytes();
        }

        var unset = MidiRenderer.Render(MidiRenderer.ReadMidi(Song(null), "unset"), SynthFixtures.GameFont, "unset");
        var zero = MidiRenderer.Render(MidiRenderer.ReadMidi(Song(0), "zero"), SynthFixtures.GameFont, "zero");
        Assert.Equal(zero.Data, unset.Data);
    }

    [Fact]
    public void RendersAreKeptOnDiskAndTheCacheCanBeDeletedWithoutLoss()
    {
        using var dir = new TempFolder();
        var midiPath = dir.File("band.mid");
        File.WriteAllBytes(midiPath, SynthFixtures.Band(2));
        File.WriteAllBytes(dir.File("game.sf2"), SynthFixtures.GameFontBytes);
        var synth = new MidiSynth(new SoundFontChoice(dir.File("game.sf2"), SoundFontOrigin.Option), new RenderCache(dir.File("cache")));

        var rendered = synth.Render(midiPath);
        // One render leaves one file, and the prefix s- marks a full song, which the budget treats
        // differently from a preview (p-).
        var kept = Assert.Single(Directory.GetFiles(dir.File("cache")));
        Assert.StartsWith("s-", Path.GetFileName(kept), StringComparison.Ordinal);
        var fromDisk = synth.Render(midiPath);
        Assert.Equal(rendered.Data, fromDisk.Data);

        // Takes the folder itself away, not just its files, so the next render must cope with its
        // absence.
        Directory.Delete(dir.File("cache"), recursive: true);
        Assert.Equal(rendered.Data, synth.Render(midiPath).Data);

        // A changed arrangement is never served the old render.
        File.WriteAllBytes(midiPath, SynthFixtures.Band(3));
        // The path is unchanged, so a kept render has to be matched by more than the path of its
        // song.
        var longer = synth.Render(midiPath);
        Assert.NotEqual(rendered.Samples, longer.Samples);

        // A damaged kept file is rendered again.
        foreach (var file in Directory.GetFiles(dir.File("cache")))
        {
            // Every kept file is damaged, so whichever one belongs to the current song is
            // unreadable.
            File.WriteAllText(file, "broken");
        }

        using var log = Log.Capture();
        // The damage costs a new render and a log entry but raises no exception, and the clip
        // equals the one from before.
        Assert.Equal(longer.Data, synth.Render(midiPath).Data);
        Assert.Contains(log.Entries, e => e.Message.Contains("rendering it again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSoundFontIsLoadedOnceAndOnlyWhenARenderIsNotKept(bool namedFont)
    {
        // An installed font would take the game's place: only the named one or the game's own takes part.
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        string[] songs = [dir.File("a.mid"), dir.File("b.mid"), dir.File("c.mid")];
        for (var i = 0; i < songs.Length; i++)
        {
            File.WriteAllBytes(songs[i], SynthFixtures.Band(2 + i));
        }

        File.WriteAllBytes(dir.File("font.sf2"), SynthFixtures.GameFontBytes);
        var option = namedFont ? dir.File("font.sf2") : null;
        var first = MidiSynth.ForFolder(dir.File("data"), option: option);
        var loads = new List<SoundFontChoice>();
        first.FontLoading += loads.Add;
        var whole = first.Render(songs[0]);
        first.Render(songs[1]);
        first.Render(songs[0], new RenderSpan(0.5, 1.0));
        Assert.Single(loads);

        // The next run finds every render kept and reads no font, even for a first render.
        var second = MidiSynth.ForFolder(dir.File("data"), option: option);
        var later = new List<SoundFontChoice>();
        second.FontLoading += later.Add;
        Assert.Equal(whole.Data, second.Render(songs[0]).Data);
        second.Render(songs[1]);
        second.Render(songs[0], new RenderSpan(0.5, 1.0));
        Assert.Empty(later);

        // A song not kept needs the font: loaded then, once.
        second.Render(songs[2]);
        second.Render(songs[2], new RenderSpan(0, 1.0));
        Assert.Equal(namedFont ? SoundFontOrigin.Option : SoundFontOrigin.Game, Assert.Single(later).Origin);
    }

    [Fact]
    public void ASongLongerThanTheStreamingLengthIsRenderedIntoTheCacheAndStreamedFromIt()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var song = dir.File("band.mid");
        File.WriteAllBytes(song, SynthFixtures.Band(4));
        File.WriteAllBytes(dir.File("font.sf2"), SynthFixtures.GameFontBytes);
        var whole = MidiRenderer.Render(new MeltySynth.MidiFile(new MemoryStream(SynthFixtures.Band(4))), SynthFixtures.GameFont, "band");

        // A tiny cache budget: the song is still kept, as its file is what plays.
        var synth = new MidiSynth(new SoundFontChoice(dir.File("font.sf2"), SoundFontOrigin.Option), new RenderCache(dir.File("cache"), budgetBytes: 1000)) { StreamAboveSeconds = 2 };
        var streamed = synth.Render(song);
        var kept = new MidiSynth(new SoundFontChoice(dir.File("font.sf2"), SoundFontOrigin.Option), new RenderCache(dir.File("cache"))) { StreamAboveSeconds = 2 }.Render(song);
        var heldWhole = new MidiSynth(new SoundFontChoice(dir.File("font.sf2"), SoundFontOrigin.Option), new RenderCache(dir.File("cache"))).Render(song);

        foreach (var clip in new[] { streamed, kept })
        {
            Assert.True(clip.IsStreamed);
            Assert.Empty(clip.Data);
            Assert.Equal(whole.MusicEnd, clip.MusicEnd);
            var frames = new short[whole.Data.Length];
            clip.ReadPcm(0, frames);
            Assert.Equal(whole.Data, frames);
        }

        // Under the default length the same kept file is read whole; spans (previews, practice) are never streamed.
        Assert.False(heldWhole.IsStreamed);
        Assert.Equal(whole.Data, heldWhole.Data);
        Assert.False(synth.Render(song, new RenderSpan(0.5, 3)).IsStreamed);
        Assert.Single(Directory.GetFiles(dir.File("cache"), "s-*"));
    }

    [Fact]
    public void ALongSongWhoseCacheCannotBeWrittenIsRenderedIntoMemoryInstead()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var song = dir.File("band.mid");
        File.WriteAllBytes(song, SynthFixtures.Band(2));
        File.WriteAllBytes(dir.File("font.sf2"), SynthFixtures.GameFontBytes);
        // A file where the cache folder should be: nothing can be written into it.
        File.WriteAllText(dir.File("cache"), "in the way");
        var synth = new MidiSynth(new SoundFontChoice(dir.File("font.sf2"), SoundFontOrigin.Option), new RenderCache(dir.File("cache"))) { StreamAboveSeconds = 1 };
        var warnings = new List<string>();
        using var sink = Log.AddSink(e => warnings.Add(e.Message));

        var clip = synth.Render(song);
        Assert.False(clip.IsStreamed);
        Assert.Equal(MidiRenderer.Render(new MeltySynth.MidiFile(new MemoryStream(SynthFixtures.Band(2))), SynthFixtures.GameFont, "band").Data, clip.Data);
        Assert.Contains(warnings, w => w.StartsWith("Could not stream band.mid from ", StringComparison.Ordinal));
    }

    [Fact]
    public void SongsAndPreviewsStayInTheirOwnBudgetsAndSongsNeverPushPreviewsOut()
    {
        using var dir = new TempFolder();
        var clip = AudioClip.FromPcm16("c", new short[48000 * 2], 2, 48000); // 192 kB
        var cache = new RenderCache(dir.File("cache"), budgetBytes: 450_000, previewBudgetBytes: 450_000);
        cache.Store("p-1.wav", clip);
        cache.Store("p-2.wav", clip);
        cache.Store("s-1.wav", clip);
        cache.Store("s-2.wav", clip);
        cache.Store("s-3.wav", clip);

        // Three songs overflow the songs' budget: the oldest song goes, both previews stay.
        Assert.Equal(["p-1.wav", "p-2.wav", "s-2.wav", "s-3.wav"], Directory.GetFiles(dir.File("cache")).Select(Path.GetFileName).Order());

        // A third preview overflows the previews' budget until the library's size is known.
        RenderCache.FitPreviews(3);
        Assert.Equal(3 * RenderCache.LongestPreviewBytes, cache.PreviewBudgetBytes);
        cache.Store("p-3.wav", clip);
        Assert.Equal(3, Directory.GetFiles(dir.File("cache"), "p-*").Length);
        RenderCache.FitPreviews(1);
        Assert.Equal(3 * RenderCache.LongestPreviewBytes, cache.PreviewBudgetBytes);
        cache.Clear();
        Assert.Equal(0, cache.SizeBytes());
    }

    [Fact]
    public void PreparingRendersOnAWorkerAndHandsTheClipOverOnTheMainThread()
    {
        using var dir = new TempFolder();
        var midiPath = dir.File("band.mid");
        File.WriteAllBytes(midiPath, SynthFixtures.Band(2));
        File.WriteAllBytes(dir.File("game.sf2"), SynthFixtures.GameFontBytes);
        var synth = new MidiSynth(new SoundFontChoice(dir.File("game.sf2"), SoundFontOrigin.Option), cache: null);
        var engine = new Engine { ScratchDataAllowed = true };
        var mainThread = Environment.CurrentManagedThreadId;
        int? handedOn = null;

        var preparation = synth.Prepare(midiPath, null, engine);
        preparation.Then(p => handedOn = Environment.CurrentManagedThreadId);
        Assert.False(preparation.IsDone);

        for (var i = 0; i < 2000 && !preparation.IsDone; i++)
        {
            Thread.Sleep(5);
            Assert.InRange(preparation.Progress, 0, 1);
            engine.Step(1 / 60.0);
        }

        Assert.True(preparation.IsReady, preparation.Error);
        Assert.Equal(mainThread, handedOn);
        Assert.Equal(4.0, preparation.Clip!.MusicEnd!.Value, 1);
        Assert.True(preparation.Completion.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The same exception type covers a file that cannot be read as MIDI and one that is too long,
    /// and the message names the file or the limit passed.
    /// </summary>
    [Fact]
    public void AFileThatIsNotMidiFailsWithItsReason()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("song.mid"), "not midi");
        File.WriteAllBytes(dir.File("game.sf2"), SynthFixtures.GameFontBytes);
        var synth = new MidiSynth(new SoundFontChoice(dir.File("game.sf2"), SoundFontOrigin.Option), cache: null);

        var error = Assert.Throws<MidiRenderException>(() => synth.Render(dir.File("song.mid")));
        Assert.Contains("song.mid", error.Message, StringComparison.Ordinal);
        // A file timed to last hours (a far event at a slow tempo) is refused rather than filling memory.
        var midi = new TriFret.Testing.MidiFileBuilder(0, 96);
        // At 96 ticks and 8 s a beat, the note's end at tick 96 × 200 falls at 200 × 8 = 1600 s,
        // past the 1200 s allowed, though the file itself is tiny.
        midi.AddTrack().Tempo(0, 8_000_000).NoteOn(0, 60, 100).NoteOff(96 * 200, 60).EndOfTrack();
        File.WriteAllBytes(dir.File("long.mid"), midi.ToBytes());
        Assert.Contains("longer than 20 minutes", Assert.Throws<MidiRenderException>(() => synth.Render(dir.File("long.mid"))).Message, StringComparison.Ordinal);

        // Prepare reports a missing file through its result instead of throwing; the preparation
        // is already done when it returns, so no engine is needed to step it.
        var failed = synth.Prepare(dir.File("missing.mid"), null, engine: null);
        Assert.True(failed is { IsDone: true, IsReady: false });
        Assert.Contains("missing.mid", failed.Error, StringComparison.Ordinal);
    }
}
