/*
 * Checks that Engine.Prepare runs work on another thread and hands over the outcome during a
 * frame, and that a scene load can depend on it. Gates hold the worker back, so "not done yet" is
 * a certain state and not a matter of timing. Once a gate opens, StepUntilDone keeps stepping
 * frames until the result is delivered, since a finished worker alone does not complete a
 * preparation.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

/// <summary>Work on a worker with its result handed to the main thread, and background scene loads waiting for it.</summary>
public class PreparationTests
{
    [Fact]
    public void Work_runs_on_a_worker_and_its_result_or_failure_arrives_at_step_4_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        // The work blocks on this until Set is called, so the five frames below cannot see a
        // finished preparation, however fast the worker is.
        using var gate = new ManualResetEventSlim();
        var workThread = 0;
        var prepared = host.Engine.Prepare("answer", () =>
        {
            workThread = Environment.CurrentManagedThreadId;
            gate.Wait();
            return 42;
        });
        var seen = new List<(int Thread, int Step, int Result)>();
        // Records thread, step and value at the moment of delivery, so one comparison covers
        // where, when and what, and a second delivery would show as an extra entry.
        prepared.Then(p => seen.Add((Environment.CurrentManagedThreadId, host.Engine.CurrentStep, p.Result)));

        host.StepFrames(5);
        Assert.False(prepared.IsDone);
        Assert.Empty(seen);

        gate.Set();
        StepUntilDone(host, prepared);
        Assert.NotEqual(main, workThread);
        Assert.Equal([(main, 4, 42)], seen);

        using var log = Log.Capture();
        // The type argument is written out because a lambda that only throws gives the compiler no
        // return type to infer.
        var failing = host.Engine.Prepare<int>("broken.ogg", () => throw new InvalidDataException("bad header"));
        StepUntilDone(host, failing);
        Assert.IsType<InvalidDataException>(failing.Error);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.ogg", StringComparison.Ordinal) && e.Message.Contains("bad header", StringComparison.Ordinal));
    }

    [Fact]
    public void A_background_load_waits_for_its_preparations_while_frames_go_on_and_still_reaches_0_9_held_back()
    {
        var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim();
        Preparation<string>? song = null;
        string? builtWith = null;
        // Reads the result when the scene is built. Building before the preparation is done could
        // not give "decoded", so builtWith also shows when activation happened.
        host.Engine.Scenes.Register("play", _ => builtWith = song!.Result);
        host.Engine.Scenes.RegisterPreparation("play", op =>
        {
            song = host.Engine.Prepare("song", () =>
            {
                gate.Wait();
                return "decoded";
            });
            // Ties the load to the preparation; without this the load would have no reason to wait
            // for the gate.
            op.WaitFor(song);
        });

        var load = host.Engine.Scenes.LoadSceneAsync("play");
        // Must be set before the first step, so that the load cannot activate as soon as its
        // preparation is done.
        load.AllowSceneActivation = false;
        var frames = host.Engine.Time.FrameCount;
        host.StepFrames(10);
        Assert.Equal(frames + 10, host.Engine.Time.FrameCount);
        // With the gate closed the load has started but stays short of 0.9, the value it reaches
        // once only activation is left.
        Assert.InRange(load.Progress, 0.5f, 0.8f);
        Assert.Null(builtWith);

        gate.Set();
        StepUntilDone(host, song!);
        Assert.Equal(0.9f, load.Progress);
        // Further frames must not activate the scene by themselves; only the flag set below lets
        // the next step build it.
        host.StepFrames(3);
        Assert.False(load.IsDone);
        Assert.Null(builtWith);

        load.AllowSceneActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("decoded", builtWith);
    }

    /// <summary>Frames until the worker's result is delivered; the worker may wait for a busy thread pool.</summary>
    internal static void StepUntilDone(HeadlessHost host, IPreparation preparation)
    {
        // The limit is measured in real time, not frames, because headless frames pass quickly
        // while the worker may still be waiting for a thread.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!preparation.IsDone && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            // Checked again after the step so that a finished preparation returns without delay.
            // The sleep gives the worker processor time between frames.
            if (!preparation.IsDone)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(preparation.IsDone, $"{preparation.Name} not done after a minute");
    }

    [Fact]
    public void Waiting_for_a_preparation_on_the_main_thread_completes_it_once()
    {
        var host = new HeadlessHost();
        var calls = 0;
        var prepared = host.Engine.Prepare("now", () => 7);
        prepared.Then(_ => calls++);

        // Wait returns the value without any frame being stepped. The frames that follow would
        // reveal a second delivery of the same result, as calls would then be 2.
        Assert.Equal(7, prepared.Wait());
        Assert.True(prepared.IsDone);
        host.StepFrames(3);
        Assert.Equal(1, calls);
    }
}
