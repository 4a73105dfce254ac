using System.Collections;

namespace TriFret.Platform;

/// <summary>
/// Runs the engine's timed sequences at steps 6 and 9. Allocation-free while sequences only wait. Each
/// behaviour keeps its own running sequences, so stopping an object's costs what the object has, not
/// what the engine runs.
/// </summary>
internal sealed class CoroutineScheduler(Engine engine)
{
    private List<Coroutine> frameWaits = [];
    private List<Coroutine> frameNext = [];
    private List<Coroutine> endOfFrame = [];
    private List<Coroutine> endOfFrameNext = [];
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine, this);
        var own = owner.OwnSequences ??= [];
        if (own.Count >= 8)
        {
            own.RemoveAll(static c => c.IsDone);
        }

        own.Add(co);
        co.Advance(engine.Time);
        Schedule(co);
        return co;
    }

    public static void StopAll(Behaviour owner)
    {
        var own = owner.OwnSequences;
        if (own is null || own.Count == 0)
        {
            return;
        }

        // A sequence's removal hooks cannot start new ones here: stopping runs no code of theirs.
        for (var i = 0; i < own.Count; i++)
        {
            own[i].Stop();
        }

        own.Clear();
    }

    /// <summary>Stops the sequences of every behaviour on <paramref name="go"/> (and below it).</summary>
    public static void StopAll(GameObject go, bool includeDescendants = false)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                StopAll(b);
            }
        }

        if (includeDescendants)
        {
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                StopAll(children[i].GameObject, includeDescendants: true);
            }
        }
    }

    /// <summary>Step 6: frame, seconds and condition waits.</summary>
    public void ResumeFrameWaits()
    {
        (frameWaits, frameNext) = (frameNext, frameWaits);
        var time = engine.Time;
        for (var i = 0; i < frameWaits.Count; i++)
        {
            var co = frameWaits[i];
            if (co.IsDone)
            {
                continue;
            }

            if (co.IsReady(time))
            {
                co.Advance(time);
                Schedule(co);
            }
            else
            {
                frameNext.Add(co);
            }
        }

        frameWaits.Clear();
    }

    /// <summary>Step 9: end-of-frame waits; a sequence that waits for the end of the frame again resumes next frame.</summary>
    public void ResumeEndOfFrame()
    {
        (endOfFrame, endOfFrameNext) = (endOfFrameNext, endOfFrame);
        var time = engine.Time;
        for (var i = 0; i < endOfFrame.Count; i++)
        {
            var co = endOfFrame[i];
            if (co.IsDone)
            {
                continue;
            }

            co.Advance(time);
            Schedule(co);
        }

        endOfFrame.Clear();
    }

    private void Schedule(Coroutine co)
    {
        if (co.IsDone)
        {
            return;
        }

        if (co.Kind == WaitKind.EndOfFrame)
        {
            // During step 9 the lists were already swapped, so a repeat wait lands in next frame's pass.
            endOfFrameNext.Add(co);
        }
        else
        {
            frameNext.Add(co);
        }

    }
}
