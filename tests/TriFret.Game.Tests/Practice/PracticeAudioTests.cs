/*
 * Checks the clip made for a practice section: its length is the section's length divided by the
 * speed, and its pitch does not move. The first test renders a built-in song through a headless
 * engine, which has to be stepped before the result arrives. The other two start from synthetic
 * tones and need no engine, one comparing an in-memory song with the same song streamed from a WAV
 * file.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Tests.Progress;
using TriFret.Game.Tests.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Tests.Practice;

public class PracticeAudioTests
{
    [Fact]
    public void A_built_in_section_at_three_quarters_is_its_own_clip_of_four_thirds_its_length()
    {
        var song = SongFolder.read(Path.Combine(Repo.Songs, "01-thunder-alley"));
        var section = PracticePlan.sections(song.id, 600)[0];
        // Rendered in the engine's scratch folder with the game's own SoundFont named outright: neither a
        // render kept by an earlier run nor a SoundFont installed on the machine takes part.
        using var dir = new TempDir();
        var host = new HeadlessHost();
        var fonts = dir.Sub("fonts");
        // The property is read only for its effect: it leaves the SoundFont file in the folder,
        // where Single on the next line demands exactly one.
        _ = new MidiSynth(SoundFontChoice.Game(Path.Combine(fonts, "game.sf2")), cache: null).SoundFont;
        host.Engine.Settings.SetString(MidiSynth.SoundFontSetting, Directory.GetFiles(fonts, "*.sf2").Single());
        var preparation = PracticeAudio.prepare(song, section, 0.75, host.Engine);
        // The render runs on a worker and is handed over on the main thread, at a frame.
        for (var i = 0; i < 6000 && !preparation.IsDone; i++)
        {
            Thread.Sleep(10);
            host.Step();
        }

        var clip = preparation.Clip;
        Assert.NotNull(clip);
        Assert.Equal(section.length * 4 / 3, clip.Samples / (double)clip.Frequency, 4);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    public void An_audio_file_section_is_cut_and_stretched_to_its_length_over_the_speed(double speed)
    {
        // 3 s of a 440 Hz tone; the section 1.0 to 2.5 s.
        const int rate = 48000;
        var tone = new float[rate * 3];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        var song = new LevelContent { id = "tone", song = AudioClip.Create("tone", tone, 1, rate) };
        var clip = PracticeAudio.prepare(song, new PracticeSection("1", 1.0, 2.5), speed, null).Clip!;
        // The 1.5 s section lasts 3 s at speed 0.5, 2 s at 0.75 and 1.5 s at full speed.
        Assert.Equal(1.5 / speed, clip.Length, 3);

        // The pitch stays: zero crossings per second of the middle half.
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        var crossings = 0;
        // A sine crosses zero twice a cycle, so 440 Hz gives 880 crossings a second, allowed to be
        // off by 2% (17.6). Resampling to half speed without keeping the pitch would give about
        // 440.
        for (var i = (data.Length / 4) + 1; i < data.Length * 3 / 4; i++)
        {
            crossings += (data[i - 1] < 0) != (data[i] < 0) ? 1 : 0;
        }

        Assert.Equal(880, crossings / (clip.Length / 2), 880 * 0.02);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void A_streamed_song_is_cut_and_stretched_as_the_same_song_in_memory(double speed)
    {
        const int rate = 48000;
        var tone = new float[rate * 6];
        for (var i = 0; i < tone.Length; i++)
        {
            // The level climbs by up to 49% and drops back every 977 samples, so a cut misplaced
            // by whole cycles of the tone would still show.
            tone[i] = 0.4f * MathF.Sin(2 * MathF.PI * 330 * i / rate) * (1 + (i % 977 / 2000f));
        }

        var memory = AudioClip.FromPcm16("tone", Pcm(tone), 2, rate);
        using var dir = new TempDir();
        WavFile.Write(Path.Combine(dir.Path, "tone.wav"), memory);
        var streamed = AudioClip.OpenStreamed(Path.Combine(dir.Path, "tone.wav"));
        var section = new PracticeSection("2", 1.3, 4.1);

        var a = PracticeAudio.stretched(memory, section, speed);
        var b = PracticeAudio.stretched(streamed, section, speed);
        // Samples counts frames, so a stereo clip needs twice as many floats.
        var left = new float[a.Samples * 2];
        var right = new float[b.Samples * 2];
        a.GetData(left, 0);
        b.GetData(right, 0);
        Assert.Equal(left, right);
    }

    private static short[] Pcm(float[] samples) => [.. samples.Select(s => (short)(s * 32767))];
}
