/*
 * Checks how objects are placed, found, called and removed, mostly on small hierarchies built by
 * hand. World position, rotation and scale are compared with values worked out from the parent's
 * transform, and lookups are tried against inactive objects, templates and wrong paths. Tests that
 * create live objects first make a HeadlessHost, even where they discard it, because the objects
 * need an engine. The event list test needs no host, since it only invokes callbacks that write to
 * a local list.
 */
using System.Numerics;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class ObjectModelTests
{
    [Fact]
    public void WorldValuesFollowTheHierarchy()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale turns (1,0,0) into (2,0,0), its 90 degree turn about Z makes that
        // (0,2,0), and its position adds (10,0,0), giving (10,2,0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 1, 0), child.Transform.Right);
        // The same turn takes the up axis (0,1,0) to (-1,0,0). The scale of 2 does not lengthen
        // the direction vectors.
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Up);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        AssertNear(new Vector3(0, 0, 90), child.Transform.EulerAngles);

        // Keeping the world pose when re-parenting to the root.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // Without a parent, local and world position are the same, so the local value has to
        // change from (1,0,0) to (10,2,0) for the object to stay where it was.
        AssertNear(new Vector3(10, 2, 0), child.Transform.LocalPosition);
    }

    /// <summary>Columns: a path under "Content"; the name of the object found, or null. Empty steps are skipped.</summary>
    [Theory]
    [InlineData("Canvas/pivots", "pivots")]
    [InlineData("/Canvas//pivots/", "pivots")]
    [InlineData("", "Content")]
    [InlineData("Canvas/pivot", null)]
    [InlineData("Canvas/pivots/more", null)]
    [InlineData("Canvas/pivotsX", null)]
    public void PathsAreWalkedStepByStep(string path, string? found)
    {
        _ = new HeadlessHost();
        var content = new GameObject("Content");
        var canvas = new GameObject("Canvas", content.Transform);
        _ = new GameObject("pivots", canvas.Transform);
        // A failed walk returns null, which the null-conditional access passes on to match a null
        // expectation. An empty path has no steps to take and so gives the starting transform
        // itself.
        Assert.Equal(found, content.Transform.Find(path)?.GameObject.Name);
    }

    [Fact]
    public void LookupsByNamePathAndTagSeeOnlyActiveLiveObjects()
    {
        _ = new HeadlessHost();
        var content = new GameObject("Content");
        var canvas = new GameObject("Canvas", content.Transform);
        var pivots = new GameObject("pivots", canvas.Transform) { Tag = "Fret" };
        var hidden = new GameObject("hidden", canvas.Transform) { Tag = "Fret" };
        hidden.SetActive(false);
        // Shares its name with the live object, so a lookup that also searched templates could
        // return the wrong one.
        _ = GameObject.CreateTemplate("pivots");

        Assert.Same(pivots, GameObject.Find("pivots"));
        Assert.Same(pivots, GameObject.Find("Content/Canvas/pivots"));
        // A path walked from a transform does reach an inactive child, unlike GameObject.Find,
        // which returns null for the same object below.
        Assert.Same(hidden.Transform, content.Transform.Find("Canvas/hidden"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("Content/Canvas/missing"));
        // Two objects carry the tag, but "hidden" is inactive, so the result has one element.
        Assert.Equal([pivots], GameObject.FindGameObjectsWithTag("Fret"));
        Assert.Same(pivots, GameObject.FindWithTag("Fret"));
    }

    [Fact]
    public void EventListsRunBoundCallsInOrderWithFixedArguments()
    {
        var log = new List<string>();
        var list = new EventList();
        list.Add(() => log.Add("a"));
        list.Add(log, l => l.Add("b:5"));
        // Placed between working entries so that "c" in the log proves the calls after a failing
        // one still run.
        list.Add(() => throw new InvalidOperationException("bad"));
        list.Add(() => log.Add("c"));
        using (Log.Capture())
        {
            list.Invoke();
        }

        Assert.Equal(["a", "b:5", "c"], log);

        var one = new EventList<int>();
        one.Add(v => log.Add($"one:{v}"));
        one.Invoke(7);
        var two = new EventList<string, float>();
        two.Add((s, f) => log.Add($"two:{s}:{f}"));
        two.Invoke("x", 1.5f);
        // Skips the three entries checked above. These lists take their arguments from Invoke,
        // whereas the "b:5" entry had its value fixed when it was added.
        Assert.Equal(["one:7", "two:x:1.5"], log.Skip(3));
    }

    [Fact]
    public void RemovedComponentGoesAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var go = new GameObject("go");
        var r = go.AddComponent<Recorder>();
        GameObject.Destroy(r);
        // The component can still be found after Destroy, because removal waits for the end of the
        // next frame.
        Assert.Same(r, go.GetComponent<Recorder>());
        host.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(r.IsDestroyed);
        Assert.False(go.IsDestroyed);
    }

    /// <summary>
    /// Rotation is computed in floating point, so a 90 degree turn gives values like 1e-7 instead
    /// of 0; comparing by distance allows for that.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
