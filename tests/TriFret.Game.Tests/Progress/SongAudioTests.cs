/*
 * Checks how a song's audio reaches the game: decoded one time and shared, or streamed when it is
 * a long 16-bit WAV. The two caching tests step a HeadlessHost inside Prepare until the
 * preparation is done, then compare identity hash codes instead of clips, so the test holds no
 * reference across Collect. The streaming test writes a WAV by hand and compares the prepared clip
 * with a direct decode.
 */
using System.Runtime.CompilerServices;
using TriFret.Game.Progress;
using TriFret.Platform;

namespace TriFret.Game.Tests.Progress;

/// <summary>Song audio decoded once, whether prepared on a worker or asked for on the main thread.</summary>
public class SongAudioTests
{
    [Fact]
    public void A_song_prepared_on_a_worker_is_the_clip_the_scene_gets_later_even_after_a_collection()
    {
        var host = new HeadlessHost();
        var first = LevelContentManager.load([Catalogues.FixtureSongs], _ => null).level_content_array[0];
        var prepared = Prepare(host, first);

        // Only a number came out of Prepare, so a clip that nothing in the game held could be
        // collected here, and the next read would give a different object.
        Collect();
        Assert.Equal(prepared, RuntimeHelpers.GetHashCode(first.song));
        Assert.Equal(0.25, first.song!.Length, 3);
    }

    [Fact]
    public void A_song_asked_for_twice_is_decoded_once_even_when_nothing_held_it_between()
    {
        var host = new HeadlessHost();
        var first = LevelContentManager.load([Catalogues.FixtureSongs], _ => null).level_content_array[0];
        Assert.Null(first.song); // asked for in a frame: started on a worker, never decoded there
        var once = Prepare(host, first);
        Collect();
        Assert.Equal(once, Identity(first));
    }

    [Theory]
    // seconds, bits: a long 16-bit WAV plays from its file; a short one, or another sample format, is decoded.
    [InlineData(61.0, 16, true)]
    [InlineData(59.0, 16, false)]
    [InlineData(61.0, 8, false)]
    public void A_long_16_bit_wav_song_is_streamed_from_its_file_and_anything_else_decoded(double seconds, int bits, bool streamed)
    {
        using var dir = new TempDir();
        const int rate = 8000;
        var frames = (int)(seconds * rate);
        var bytes = frames * bits / 8;
        var path = System.IO.Path.Combine(dir.Path, "song.wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // The u8 literals go out as raw bytes; a string would get a length prefix and spoil
            // the header.
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own 8 bytes: 4 for WAVE, 24 for the format chunk and 8
            // for the data chunk's header make 36.
            w.Write(36 + bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * bits / 8);
            w.Write((short)(bits / 8));
            w.Write((short)bits);
            w.Write("data"u8);
            w.Write(bytes);
            for (var i = 0; i < frames; i++)
            {
                var v = (short)(Math.Sin(i * 0.05) * 12000);
                if (bits == 16)
                {
                    w.Write(v);
                }
                else
                {
                    // 8-bit WAV samples are unsigned around 128: 12000 becomes 46 + 128 = 174.
                    w.Write((byte)((v >> 8) + 128));
                }
            }
        }

        var host = new HeadlessHost();
        var preparation = SongAudio.from_file(path).prepare(host.Engine);
        for (var i = 0; i < 6000 && !preparation.IsDone; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }

        var clip = preparation.Clip!;
        Assert.Equal(streamed, clip.IsStreamed);
        Assert.Equal(frames, clip.Samples);
        var decoded = Platform.Audio.AudioDecoder.Load(path);
        var (a, b) = (new float[4000], new float[4000]);
        // Reading from the middle shows that the streamed clip seeks to the right sample, not just
        // that it starts well.
        clip.GetData(a, frames / 2);
        decoded.GetData(b, frames / 2);
        Assert.Equal(b, a);
    }

    /// <summary>
    /// Inlined, this method could leave its clip reference alive in the caller's frame, and the
    /// collection would prove nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Prepare(HeadlessHost host, LevelContent song)
    {
        var preparation = song.prepare_song(host.Engine);
        // A second request during the work must join the first; if the work is already done, the
        // last check covers it.
        Assert.True(preparation.IsDone || ReferenceEquals(preparation, song.prepare_song(host.Engine)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!preparation.IsDone && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The worker may wait for a busy thread pool.
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(preparation.IsDone);
        Assert.NotNull(preparation.Result);
        Assert.Same(preparation.Result, song.prepare_song(host.Engine).Result);
        return RuntimeHelpers.GetHashCode(preparation.Result);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Identity(LevelContent song) => RuntimeHelpers.GetHashCode(song.song);

    private static void Collect()
    {
        // The second pass frees objects that the first only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
