/*
 * Covers how a SoundFont is picked and what happens when the pick can't be used. The first two
 * tests call SoundFontChoice.Choose on files in a temporary folder, checking the order of
 * precedence and that a missing named file is logged and skipped. The third hands MidiSynth a file
 * that exists but can't be parsed, so the fallback comes later, when the font is loaded. The last
 * renders with a font from the system folders and depends on the attribute below to skip it where
 * there is none.
 */
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Audio.Synth;

public class SoundFontChoiceTests
{
    [Theory]
    [InlineData(true, true, true, SoundFontOrigin.Option)]
    [InlineData(false, true, true, SoundFontOrigin.Setting)]
    [InlineData(false, false, true, SoundFontOrigin.Installed)]
    [InlineData(false, false, false, SoundFontOrigin.Game)]
    public void TheOptionWinsThenTheSettingThenAnInstalledFontThenTheGamesOwn(bool option, bool setting, bool installed, SoundFontOrigin expected)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("system"));
        // The option and setting files exist in every case; only the arguments to Choose decide
        // whether they are named.
        File.WriteAllText(dir.File("option.sf2"), "x");
        File.WriteAllText(dir.File("setting.sf2"), "x");
        if (installed)
        {
            File.WriteAllText(dir.File("system/small.sf2"), "x");
            File.WriteAllText(dir.File("system/FluidR3_GM.sf2"), "x");
            // At 100 characters against 1 this is the largest file, so a choice by size alone
            // would pick it and fail the name check.
            File.WriteAllText(dir.File("system/huge-other.sf2"), new string('x', 100));
        }

        // The folder "none" is never created, so the search also has to get past a missing folder
        // to reach "system".
        var choice = SoundFontChoice.Choose(option ? dir.File("option.sf2") : null, setting ? dir.File("setting.sf2") : "", dir.File("cache"), [dir.File("none"), dir.File("system")]);

        Assert.Equal(expected, choice.Origin);
        var name = expected switch
        {
            SoundFontOrigin.Option => "option.sf2",
            SoundFontOrigin.Setting => "setting.sf2",
            SoundFontOrigin.Installed => "FluidR3_GM.sf2", // a General MIDI name beats size
            _ => GameSoundFont.FileName,
        };
        Assert.Equal(name, Path.GetFileName(choice.Path));
    }

    [Fact]
    public void ANamedFileThatIsMissingIsReportedAndPassedOver()
    {
        using var dir = new TempFolder();
        using var log = Log.Capture();
        var choice = SoundFontChoice.Choose(dir.File("gone.sf2"), null, null, []);
        Assert.Equal(SoundFontChoice.Game(null), choice);
        // Assert.Single returns the sole entry, so this also fails if the missing file is logged
        // twice.
        Assert.Contains("gone.sf2", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatIsNotASoundFontFallsBackToTheGamesOwn()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("bad.sf2"), "not a soundfont");
        Directory.CreateDirectory(dir.File("cache/soundfont"));
        File.WriteAllText(dir.File("cache/soundfont/trifret-gm-0.sf2"), "an older version");
        var synth = new MidiSynth(new SoundFontChoice(dir.File("bad.sf2"), SoundFontOrigin.Setting), new RenderCache(dir.File("cache/audio")));
        // Capture starts after the constructor and still sees the message about the bad file, so
        // the font is opened on first use and not on construction.
        using var log = Log.Capture();

        // Reading SoundFont forces the load. Font is checked afterwards because its origin changes
        // from Setting to Game once the load has failed.
        Assert.NotEmpty(synth.SoundFont.Presets);
        Assert.Equal(SoundFontOrigin.Game, synth.Font.Origin);
        // The whole folder listing is compared, so the older file planted above must be gone and
        // not merely ignored.
        Assert.Equal([GameSoundFont.FileName], Directory.GetFiles(dir.File("cache/soundfont")).Select(Path.GetFileName));
        Assert.Contains("bad.sf2", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    /// <summary>An installed General MIDI SoundFont (a Debian package) renders the band; skipped when none is installed.</summary>
    [InstalledSoundFontFact]
    public void AnInstalledSoundFontRendersTheBandWhenOneIsInstalled()
    {
        var installed = SoundFontChoice.FindInstalled(SoundFontChoice.SystemFolders)!;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("band.mid"), SynthFixtures.Band(2));
        var synth = new MidiSynth(new SoundFontChoice(installed, SoundFontOrigin.Installed), cache: null);
        var (peak, rms) = SynthFixtures.Level(synth.Render(dir.File("band.mid")).Data);
        // The lower bound rules out near silence, the upper one a mix that reaches full scale.
        Assert.InRange(peak, 0.05, 0.95);
        Assert.True(rms > 0.01);
    }
}

/// <summary>A test that needs a SoundFont installed in the system folders (fluid-soundfont-gm, say); skipped without one.</summary>
public sealed class InstalledSoundFontFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is not null, so the folder search runs as the attribute is
    /// constructed, before the test body relies on a font being found.
    /// </summary>
    public InstalledSoundFontFactAttribute()
    {
        if (SoundFontChoice.FindInstalled(SoundFontChoice.SystemFolders) is null)
        {
            Skip = "no SoundFont is installed in the system folders";
        }
    }
}
