using System.Collections;

namespace TriFret.Platform;

/// <summary>Runs the engine's timed sequences at steps 6 and 9. Allocation-free while sequences only wait.</summary>
internal sealed class CoroutineScheduler(Engine engine)
{
    private List<Coroutine> frameWaits = [];
    private List<Coroutine> frameNext = [];
    private List<Coroutine> endOfFrame = [];
    private List<Coroutine> endOfFrameNext = [];
    private readonly List<Coroutine> all = [];

    public int Count => all.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine, this);
        all.Add(co);
        co.Advance(engine.Time);
        Schedule(co);
        return co;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in all)
        {
            if (co.Owner == owner)
            {
                co.Stop();
            }
        }
    }

    /// <summary>Stops the sequences of every behaviour on <paramref name="go"/> (and below it).</summary>
    public void StopAll(GameObject go, bool includeDescendants = false)
    {
        foreach (var co in all)
        {
            if (co.IsDone || co.Owner is null || !co.Owner.IsAttached)
            {
                continue;
            }

            var owner = co.Owner.GameObject;
            if (owner == go || (includeDescendants && IsBelow(owner, go)))
            {
                co.Stop();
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
        Prune();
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

    private void Prune()
    {
        if (all.Count > 16 + (2 * (frameNext.Count + endOfFrameNext.Count)))
        {
            all.RemoveAll(static c => c.IsDone);
        }
    }

    private static bool IsBelow(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
