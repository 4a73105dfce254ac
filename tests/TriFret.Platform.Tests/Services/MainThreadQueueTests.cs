/*
 * Tests the queue that carries work from background threads to the main thread. Any thread may
 * call Post, and the actions run only inside RunPending, on the thread that calls it, in the order
 * they were posted. RunPending returns how many actions it took, which the tests use to prove that
 * none is lost, repeated or run early.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Services;

public class MainThreadQueueTests
{
    [Fact]
    public void CompletionsFromManyThreadsArriveInEachThreadsOrderWhileTheMainThreadDrains()
    {
        const int Threads = 4;
        const int PerThread = 5000;
        var queue = new MainThreadQueue();
        var seen = new List<(int Thread, int Seq)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        // Holds the producers until all have been started, so that their posts really overlap.
        using var go = new ManualResetEventSlim();
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < PerThread; i++)
            {
                // A for loop has one variable shared by all its closures; without this copy, a
                // delayed action would record a later value of i.
                var seq = i;
                queue.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        // This counter and the list need no lock as long as every action runs on
                        // the draining thread, which is the very thing being checked.
                        wrongThread++;
                    }

                    seen.Add((t, seq));
                });
            }
        })).ToList();
        producers.ForEach(p => p.Start());

        go.Set();
        var delivered = 0;
        while (producers.Any(p => p.IsAlive))
        {
            delivered += queue.RunPending();
        }

        // A producer can post its last items after the final drain in the loop and end before
        // IsAlive is read again, so one more run collects them.
        delivered += queue.RunPending();

        Assert.Equal(Threads * PerThread, delivered);
        Assert.Equal(0, wrongThread);
        for (var t = 0; t < Threads; t++)
        {
            // Order is promised within one producer only; how the four streams interleave is left
            // open.
            var order = seen.Where(s => s.Thread == t).Select(s => s.Seq).ToList();
            Assert.Equal(Enumerable.Range(0, PerThread), order);
        }
    }

    [Fact]
    public void WhatIsPostedWhileDeliveringWaitsForTheNextRun()
    {
        var queue = new MainThreadQueue();
        var log = new List<string>();
        queue.Post(() =>
        {
            log.Add("a");
            queue.Post(() => log.Add("c"));
        });
        queue.Post(() => log.Add("b"));

        // Only "a" and "b" were waiting when the run began. Running "c" in the same pass would let
        // an action that keeps reposting itself hold up the frame for ever.
        Assert.Equal(2, queue.RunPending());
        Assert.Equal(["a", "b"], log);
        Assert.Equal(1, queue.RunPending());
        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal(0, queue.RunPending());
    }

    [Fact]
    public void AFailingCompletionIsLoggedAndTheOthersStillArrive()
    {
        var queue = new MainThreadQueue();
        var log = new List<string>();
        queue.Post(() => log.Add("a"));
        queue.Post(() => throw new InvalidOperationException("fetch handler broke"));
        queue.Post(() => log.Add("b"));

        using var capture = Log.Capture();
        // The action that throws counts as delivered too, so the result is 3 although only two
        // entries were added.
        Assert.Equal(3, queue.RunPending());
        Assert.Equal(["a", "b"], log);
        Assert.Contains("fetch handler broke", Assert.Single(capture.Messages), StringComparison.Ordinal);
    }
}
