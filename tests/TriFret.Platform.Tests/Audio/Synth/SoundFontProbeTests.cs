using System.Buffers.Binary;
using System.Diagnostics;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;
using TriFret.Platform.Tests.Services;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio.Synth;

public class SoundFontProbeTests
{
    public enum Stored
    {
        FailsInRender,
        ChunkPointingBack,
        Fifo,
        Directory,
        TooLarge,
        NotASoundFont,
    }

    private static readonly RenderSpan SongStart = new(0, 3);

    /// <summary>
    /// Whatever the stored setting names, a built-in song still renders: a font that loads but makes
    /// the synthesizer throw (every sample's rate negative), one with a chunk whose size points back
    /// at itself (its reader would go round for ever), a FIFO (opening it would wait for a writer
    /// for ever), a folder, a file past the size cap (sparse, so cheap) or text. Each is passed over
    /// with one warning naming it, and the setting is deleted.
    /// </summary>
    [Theory]
    [InlineData(Stored.FailsInRender, "sample rate of -2147483648 Hz")]
    [InlineData(Stored.ChunkPointingBack, "whose size (-8) does not fit the file")]
    [InlineData(Stored.Fifo, "is a FIFO (named pipe), not a regular file")]
    [InlineData(Stored.Directory, "is a directory, not a regular file")]
    [InlineData(Stored.TooLarge, "is larger than 512 MB")]
    [InlineData(Stored.NotASoundFont, "is not a SoundFont")]
    public async Task AStoredSoundFontThatCannotBeUsedIsPassedOverAndForgotten(Stored stored, string reason)
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var font = dir.File("mine.sf2");
        switch (stored)
        {
            case Stored.FailsInRender:
                File.WriteAllBytes(font, new Sf2Mutator(SynthFixtures.GameFontBytes).EverySample(36, _ => 0x80000000));
                break;
            case Stored.ChunkPointingBack:
                File.WriteAllBytes(font, new Sf2Mutator(SynthFixtures.GameFontBytes).WithChunkPointingBack());
                break;
            case Stored.Fifo:
                using (var mkfifo = Process.Start("mkfifo", font))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case Stored.Directory:
                Directory.CreateDirectory(font);
                break;
            case Stored.TooLarge:
                using (var big = File.Create(font))
                {
                    big.SetLength(SoundFontProbe.MaxBytes + 1);
                }

                break;
            default:
                File.WriteAllText(font, "not a soundfont");
                break;
        }

        var data = DataFolderNaming(dir, font);
        var engine = new Engine { App = new AppServices(new AppServicesOptions { DataDirectory = data }) };
        var synth = MidiSynth.For(engine);
        var song = BuiltInSong(engine);
        var render = Task.Run(() =>
        {
            using var log = Log.Capture();
            return (Clip: synth.Render(song, SongStart), Log: log.Entries);
        });
        try
        {
            Assert.True(await Task.WhenAny(render, Task.Delay(TimeSpan.FromSeconds(60))) == render, "the render did not finish");
        }
        finally
        {
            if (!render.IsCompleted && stored == Stored.Fifo)
            {
                // Let the reader that the old code left waiting go.
                await File.WriteAllBytesAsync(font, []);
            }
        }

        var (clip, lines) = await render;
        Assert.Equal(SongStart.Length, clip.Length, 2);
        Assert.Equal(SoundFontOrigin.Game, synth.Font.Origin);

        // The awaits may have moved this test to another thread: it becomes the engine's main thread.
        Engine.Current = engine;
        engine.MainThread.RunPending();
        Assert.False(StoredSettings.InFolder(data).HasKey(MidiSynth.SoundFontSetting));
        var warning = Assert.Single(lines, e => e.Level >= LogLevel.Warning);
        Assert.Contains(font, warning.Message, StringComparison.Ordinal);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A font is probed once per file: the verdict is kept by path, size and time, a kept bad verdict
    /// passes the font over without opening it, a file changed since is probed again, and a damaged
    /// verdicts file is set aside and its fonts simply probed again.
    /// </summary>
    [Fact]
    public void VerdictsAreKeptPerFileAndADamagedVerdictsFileOnlyMeansProbingAgain()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var font = dir.File("mine.sf2");
        File.WriteAllBytes(font, SynthFixtures.GameFontBytes);
        var verdictsPath = dir.File("cache/" + SoundFontVerdicts.FileName);
        var gameFont = dir.File("game.sf2");
        File.WriteAllBytes(gameFont, SynthFixtures.GameFontBytes);
        MidiSynth Synth() => new([new SoundFontChoice(font, SoundFontOrigin.Option), SoundFontChoice.Game(gameFont)], cache: null, new SoundFontVerdicts(verdictsPath), rejected: null);

        using var log = Log.Capture();
        var first = Synth();
        Assert.NotEmpty(first.SoundFont.Presets);
        Assert.Equal(SoundFontOrigin.Option, first.Font.Origin);
        var kept = (JsonObject)JsonNode.Parse(File.ReadAllText(verdictsPath))["fonts"];
        var key = Assert.Single(kept.Keys);
        Assert.Equal(SoundFontVerdicts.KeyOf(font), key);
        Assert.True(kept[key]["good"].AsBool);

        // A bad verdict kept for this very file: passed over on its word.
        new SoundFontVerdicts(verdictsPath).Keep(key, new SoundFontVerdict(false, "it was found wanting"));
        var second = Synth();
        _ = second.SoundFont;
        Assert.Equal(SoundFontOrigin.Game, second.Font.Origin);
        Assert.Contains("it was found wanting", Assert.Single(log.Entries).Message, StringComparison.Ordinal);

        // The file changed since: tried again.
        File.SetLastWriteTimeUtc(font, File.GetLastWriteTimeUtc(font).AddSeconds(5));
        var third = Synth();
        _ = third.SoundFont;
        Assert.Equal(SoundFontOrigin.Option, third.Font.Origin);

        File.WriteAllText(verdictsPath, "{\"fonts\": [tru");
        var fourth = Synth();
        _ = fourth.SoundFont;
        Assert.Equal(SoundFontOrigin.Option, fourth.Font.Origin);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(verdictsPath, StringComparison.Ordinal));
        Assert.True(JsonNode.Parse(File.ReadAllText(verdictsPath))["fonts"][SoundFontVerdicts.KeyOf(font)!]["good"].AsBool);
    }

    /// <summary>
    /// A song can drive a font where no probe went (a bend range of 127 semitones takes a looped
    /// sample with a short loop far past it): the render made with it fails, the font is marked bad
    /// and passed over with one warning, and the song is made again with the next (here one whose
    /// samples do not loop, which cannot run away). When the game's own is the one that fails (its
    /// kept file damaged), that render fails with a typed error and the next builds the font afresh.
    /// </summary>
    [Fact]
    public void AFontThatFailsInTheMiddleOfASongIsMarkedBadAndTheSongMadeAgainWithTheNext()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var midi = dir.File("bend.mid");
        var song = new MidiFileBuilder(0, 480);
        song.AddTrack()
            .Channel(0, 0xB0, 101, 0).Channel(0, 0xB0, 100, 0).Channel(0, 0xB0, 6, 127)
            .Channel(0, 0xE0, 0x7F, 0x7F)
            .NoteOn(0, 127, 100).NoteOff(1920, 127).EndOfTrack();
        File.WriteAllBytes(midi, song.ToBytes());
        // Loops of 64 points: long enough for every key with a bend of two semitones, as probed.
        var looped = dir.File("looped.sf2");
        File.WriteAllBytes(looped, new Sf2Mutator(SynthFixtures.GameFontBytes).EverySampleHeader(h =>
            BinaryPrimitives.WriteUInt32LittleEndian(h[28..], BinaryPrimitives.ReadUInt32LittleEndian(h[32..]) - 64)));
        var unlooped = dir.File("unlooped.sf2");
        File.WriteAllBytes(unlooped, new Sf2Mutator(SynthFixtures.GameFontBytes).EveryInstrumentGenerator((ushort)Sf2Gen.SampleModes, 0));
        var gameFont = GameSoundFont.EnsureFile(dir.File("game"));
        var verdicts = new SoundFontVerdicts(dir.File("verdicts.json"));

        using var log = Log.Capture();
        var synth = new MidiSynth([new(looped, SoundFontOrigin.Option), new(unlooped, SoundFontOrigin.Setting), SoundFontChoice.Game(gameFont)], cache: null, verdicts, rejected: null);
        var clip = synth.Render(midi);
        Assert.Equal(2.0, clip.MusicEnd!.Value, 1);
        Assert.Equal(unlooped, synth.Font.Path);
        var warning = Assert.Single(log.Entries);
        Assert.Contains(looped, warning.Message, StringComparison.Ordinal);
        Assert.Contains("the synthesizer failed", warning.Message, StringComparison.Ordinal);
        Assert.Equal(false, verdicts.Find(SoundFontVerdicts.KeyOf(looped)!)?.Good);

        // The game's own kept file damaged the same way: that render fails; the next one builds the font afresh.
        File.Copy(looped, gameFont, overwrite: true);
        var gameOnly = new MidiSynth([SoundFontChoice.Game(gameFont)], cache: null, verdicts, rejected: null);
        Assert.Throws<SoundFontRenderException>(() => gameOnly.Render(midi));
        Assert.False(File.Exists(gameFont));
        Assert.Equal(clip.MusicEnd, gameOnly.Render(midi).MusicEnd);
        Assert.Single(log.Entries);
    }

    /// <summary>The game's kept font cut short on disk is noticed when read, built again and kept whole.</summary>
    [Fact]
    public void ADamagedKeptGameFontIsBuiltAgain()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var kept = dir.File($"data/cache/soundfont/{GameSoundFont.FileName}");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllBytes(kept, SynthFixtures.GameFontBytes[..(SynthFixtures.GameFontBytes.Length / 2)]);
        File.WriteAllBytes(dir.File("band.mid"), SynthFixtures.Band(1));

        using var log = Log.Capture();
        var synth = MidiSynth.ForFolder(dir.File("data"));
        Assert.True(synth.Render(dir.File("band.mid")).Samples > 0);
        Assert.Contains("was damaged", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
        Assert.Equal(SynthFixtures.GameFontBytes.Length, new FileInfo(kept).Length);
    }

    /// <summary>The game's own SoundFont passes the probe the fonts of players must pass.</summary>
    [Fact]
    public void TheGamesOwnFontPassesItsProbe() => Assert.Null(SoundFontProbe.Check(SynthFixtures.GameFont));

    private static string DataFolderNaming(TempFolder dir, string font)
    {
        var data = dir.File("data");
        // The game's font, made once for the test run, where the data folder keeps it.
        var game = Path.Combine(data, MidiSynth.CacheFolderName, "soundfont", GameSoundFont.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(game)!);
        File.WriteAllBytes(game, SynthFixtures.GameFontBytes);
        var settings = StoredSettings.InFolder(data);
        settings.SetString(MidiSynth.SoundFontSetting, font);
        Assert.True(settings.Save());
        return data;
    }

    private static string BuiltInSong(Engine engine) => Path.Combine(engine.App.AssetsPath, "songs", "10-first-light", "arrangement.mid");
}
