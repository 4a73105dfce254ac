/*
 * Checks that an audio offset stored under the old timing is cleared a single time, without
 * touching the visual offset. Each step reopens the settings from the same temporary folder, so
 * the assertions see what reached the disk.
 */
using TriFret.Game.Feel;
using TriFret.Platform;

namespace TriFret.Game.Tests.Feel;

public sealed class FeelSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so rows never share stored settings.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-feel-").FullName;

    [Theory]
    [InlineData(-82, true)] // an offset stored against the old timing
    [InlineData(0, false)] // nothing to reset: no line
    [InlineData(null, false)]
    public void An_audio_offset_from_the_old_timing_is_reset_once_with_a_line(int? stored, bool reset)
    {
        var settings = StoredSettings.InFolder(folder);
        if (stored is { } ms)
        {
            settings.SetInt(FeelSettings.AudioOffsetKey, ms);
        }

        // A control value: it must still read 12 after the audio offset is reset.
        settings.SetInt(FeelSettings.VisualOffsetKey, 12);
        using var log = Log.Capture();
        Assert.Equal(reset, FeelSettings.ResetOldAudioOffset(settings));
        Assert.Equal(reset ? 1 : 0, log.Messages.Count(m => m.Contains("audio offset", StringComparison.Ordinal)));

        // Kept on disk: the next start finds the marker and leaves a newly stored offset alone.
        var again = StoredSettings.InFolder(folder);
        Assert.Equal((0, 12), (FeelSettings.AudioOffsetMs(again), FeelSettings.VisualOffsetMs(again)));
        Assert.True(FeelSettings.Store(again, FeelSettings.AudioOffsetKey, 17));
        // Holds for the 0 and null rows as well, where the first call reset nothing: the stored 17
        // must survive there too.
        Assert.False(FeelSettings.ResetOldAudioOffset(StoredSettings.InFolder(folder)));
        Assert.Equal(17, FeelSettings.AudioOffsetMs(StoredSettings.InFolder(folder)));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
