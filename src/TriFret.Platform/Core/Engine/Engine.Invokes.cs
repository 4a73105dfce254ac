/*
 * Keeps calls that behaviours want made after a delay in game time, once or at intervals.
 * AddInvoke puts one shared record in both the engine-wide list, which gives the firing order, and
 * the owner's own list, which lets CancelInvokes and IsInvoking look only at what that owner
 * holds. Cancelling just flags the record; RunInvokes later skips it and drops it from the
 * engine-wide list.
 */
namespace TriFret.Platform;

public sealed partial class Engine
{
    private readonly List<DelayedCall> invokes = [];

    internal void AddInvoke(Behaviour owner, string name, Action call, float seconds, float repeat)
    {
        // A negative delay counts as zero. The frame number is kept so that even a zero delay
        // waits for a later frame.
        var delayed = new DelayedCall(owner, name, call, Time.GameTime + Math.Max(0f, seconds), repeat, Time.FrameCount);
        invokes.Add(delayed);
        (owner.OwnInvokes ??= []).Add(delayed);
    }

    /// <summary>Cancels the owner's calls (of one name, or all); costs what the owner has made.</summary>
    internal static void CancelInvokes(Behaviour owner, string? name)
    {
        var own = owner.OwnInvokes;
        if (own is null)
        {
            return;
        }

        // Walks backwards so that RemoveAt never shifts an entry still to be checked.
        for (var i = own.Count - 1; i >= 0; i--)
        {
            if (name is null || own[i].Name == name)
            {
                own[i].Cancelled = true;
                own.RemoveAt(i);
            }
        }
    }

    internal static bool IsInvoking(Behaviour owner, string? name)
    {
        var own = owner.OwnInvokes;
        if (own is null)
        {
            return false;
        }

        foreach (var call in own)
        {
            if (!call.Cancelled && (name is null || call.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Step 6: delayed calls whose game time has come fire, in the order they were made.</summary>
    private void RunInvokes()
    {
        if (invokes.Count == 0)
        {
            return;
        }

        var now = Time.GameTime;
        // The count is fixed up front: calls added by a firing call land beyond it and wait for
        // the next pass.
        var count = invokes.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var call = invokes[i];
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
                anyDone = true;
                continue;
            }

            if (now < call.FireAt - EngineTime.WaitTolerance || Time.FrameCount <= call.MadeInFrame)
            {
                continue;
            }

            if (call.Repeat > 0)
            {
                // Counts from the due time, not from now, so repeats don't drift. Due at 1.0 with
                // repeat 0.5, a pass at 1.7 fires once and sets 1.5, which is due again next
                // frame.
                call.FireAt += call.Repeat;
            }
            else
            {
                // Retired before it runs, so the call itself sees IsInvoking as false for it and
                // may add itself again.
                call.Cancelled = true;
                call.Owner.OwnInvokes?.Remove(call);
                anyDone = true;
            }

            try
            {
                call.Call();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogHookFailure(call.Owner, call.Name, ex);
            }
        }

        if (anyDone)
        {
            invokes.RemoveAll(static c => c.Cancelled);
        }
    }

    internal sealed class DelayedCall(Behaviour owner, string name, Action call, double fireAt, float repeat, int madeInFrame)
    {
        public Behaviour Owner { get; } = owner;

        public string Name { get; } = name;

        public Action Call { get; } = call;

        public double FireAt { get; set; } = fireAt;

        public float Repeat { get; } = repeat;

        public int MadeInFrame { get; } = madeInFrame;

        public bool Cancelled { get; set; }
    }
}
