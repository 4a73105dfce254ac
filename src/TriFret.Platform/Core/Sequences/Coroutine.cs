/*
 * Runs one sequence as a stack of enumerators, the innermost on top. CoroutineScheduler calls
 * Advance at the start and again when a wait is over; Advance steps the top enumerator until Begin
 * turns a yielded value into a wait. The scheduler then queues the handle by Kind: it polls
 * IsReady for frame-step waits and resumes end-of-frame waits without asking. IsDone is never
 * reset, and the scheduler drops a finished handle when it next meets it.
 */
using System.Collections;

namespace TriFret.Platform;

/// <summary>Handle of a running timed sequence; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Done from the start with an empty stack, so a sequence that yields it goes on without
    /// waiting.
    /// </summary>
    internal static readonly Coroutine Finished = new();

    private readonly Stack<IEnumerator> stack = new(2);

    private Coroutine()
    {
        IsDone = true;
    }

    internal Coroutine(Behaviour owner, IEnumerator routine, CoroutineScheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
        stack.Push(routine);
    }

    /// <summary>The behaviour that started the sequence.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the sequence has ended, been stopped, or died with its object.</summary>
    public bool IsDone { get; private set; }

    internal CoroutineScheduler? Scheduler { get; }

    internal WaitKind Kind { get; set; }

    /// <summary>Frame in which the current wait began; frame and condition waits resume in a later frame.</summary>
    internal int WaitFrame { get; set; }

    /// <summary>
    /// On the game clock or the unscaled clock, depending on Kind; other kinds leave an old value
    /// here unread.
    /// </summary>
    internal double ResumeAt { get; set; }

    /// <summary>
    /// A Func&lt;bool&gt; for Until and While, a Coroutine for Other, otherwise null. IsReady casts
    /// by Kind, so both must be set together.
    /// </summary>
    internal object? WaitObject { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        stack.Clear();
        WaitObject = null;
    }

    /// <summary>Runs steps until the sequence waits or ends. False when it ended.</summary>
    internal bool Advance(EngineTime time)
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                if (Owner is not null)
                {
                    Engine.LogHookFailure(Owner, "a timed sequence", ex);
                }

                Stop();
                return false;
            }

            // The step may have stopped its own sequence, which emptied the stack; popping it
            // below would then throw.
            if (IsDone)
            {
                return false;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            // False means a nested enumerator was pushed or the awaited sequence had already
            // ended, so the loop takes another step in this same call.
            if (Begin(top.Current, time))
            {
                return true;
            }
        }

        IsDone = true;
        return false;
    }

    /// <summary>Sets up the wait for a yielded value. False: no wait, keep running now.</summary>
    private bool Begin(object? value, EngineTime time)
    {
        WaitFrame = time.FrameCount;
        WaitObject = null;
        switch (value)
        {
            case null:
                Kind = WaitKind.Frame;
                return true;
            case WaitForSeconds s:
                Kind = WaitKind.GameSeconds;
                ResumeAt = time.GameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.RealSeconds;
                ResumeAt = time.UnscaledTime + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                Kind = WaitKind.Until;
                WaitObject = u.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.While;
                WaitObject = w.Condition;
                return true;
            case Coroutine other:
                if (other.IsDone)
                {
                    return false;
                }

                Kind = WaitKind.Other;
                WaitObject = other;
                return true;
            case IEnumerator nested:
                stack.Push(nested);
                return false;
            default:
                // Anything else counts as one frame, so a stray value never spins.
                Kind = WaitKind.Frame;
                return true;
        }
    }

    internal bool IsReady(EngineTime time)
    {
        // Keeps even a zero wait from resuming in its own frame: WaitForSeconds(0) begun in frame
        // 7 is ready in frame 8 at the earliest.
        var laterFrame = time.FrameCount > WaitFrame;
        switch (Kind)
        {
            case WaitKind.Frame:
                return laterFrame;
            case WaitKind.GameSeconds:
                // The tolerance lets a clock that lands a hair short of ResumeAt count as there,
                // instead of costing another frame.
                return laterFrame && time.GameTime >= ResumeAt - EngineTime.WaitTolerance;
            case WaitKind.RealSeconds:
                return laterFrame && time.UnscaledTime >= ResumeAt - EngineTime.WaitTolerance;
            case WaitKind.Until:
                return laterFrame && Check((Func<bool>)WaitObject!, expected: true);
            case WaitKind.While:
                return laterFrame && Check((Func<bool>)WaitObject!, expected: false);
            case WaitKind.Other:
                // No later-frame test here, so a wait begun before step 6 can end in that same
                // frame.
                return ((Coroutine)WaitObject!).IsDone;
            default:
                return false;
        }
    }

    private bool Check(Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (Owner is not null)
            {
                Engine.LogHookFailure(Owner, "a timed sequence's condition", ex);
            }

            // A throwing condition ends the sequence. The false result makes the scheduler requeue
            // it once, and the next pass skips it as done.
            Stop();
            return false;
        }
    }
}

internal enum WaitKind
{
    Frame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Until,
    While,
    Other,
}
