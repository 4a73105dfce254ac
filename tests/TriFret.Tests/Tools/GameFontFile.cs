using TriFret.Platform.Audio.Synth;

namespace TriFret.Tests.Tools;

/// <summary>
/// The game's own SoundFont written into a scratch folder, for a test to name with --soundfont: left to
/// choose, the tools take a General MIDI SoundFont installed on the machine, and a test must not
/// depend on what is installed.
/// </summary>
internal static class GameFontFile
{
    public static string In(string folder)
    {
        var fonts = Path.Combine(folder, "fonts");
        _ = new MidiSynth(SoundFontChoice.Game(Path.Combine(fonts, "game.sf2")), cache: null).SoundFont;
        return Directory.GetFiles(fonts, "*.sf2").Single();
    }
}
