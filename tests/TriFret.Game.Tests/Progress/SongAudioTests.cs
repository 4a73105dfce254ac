/*
 * Checks that a song's clip is decoded once and then kept, even across a garbage collection. The
 * tests prepare the first fixture song through a headless engine, keep only the clip's identity
 * hash, force a collection, and compare with the clip the song returns afterwards.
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
        var first = LevelContentManager.Load([Catalogues.FixtureSongs], _ => null).level_content_array[0];
        // Only a number is kept here, because a reference to the clip would itself keep it alive
        // and make the collection meaningless.
        var prepared = Prepare(host, first);

        Collect();
        Assert.Equal(prepared, RuntimeHelpers.GetHashCode(first.song));
        Assert.Equal(0.25, first.song!.Length, 3);
    }

    [Fact]
    public void A_song_asked_for_twice_is_decoded_once_even_when_nothing_held_it_between()
    {
        var host = new HeadlessHost();
        var first = LevelContentManager.Load([Catalogues.FixtureSongs], _ => null).level_content_array[0];
        Assert.Null(first.song); // asked for in a frame: started on a worker, never decoded there
        var once = Prepare(host, first);
        Collect();
        Assert.Equal(once, Identity(first));
    }

    /// <summary>
    /// Not inlined, so that the references to the preparation and its clip end with this method's
    /// frame and do not linger in the test while it collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Prepare(HeadlessHost host, LevelContent song)
    {
        var preparation = song.prepare_song(host.Engine);
        // While decoding is still running, a second request must join the same preparation. If it
        // has already finished, this check is passed over and the shared result is compared below.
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

    /// <summary>
    /// Kept out of line for the same reason: the caller receives a number, not the clip.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Identity(LevelContent song) => RuntimeHelpers.GetHashCode(song.song);

    /// <summary>
    /// The second collection frees objects that the first one only queued for their finalizers.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
