/*
 * Builds one template whose component holds fields of many kinds, copies it with
 * GameObject.Instantiate, and runs the check chosen by name on the template's Holder and the
 * copy's. Kinds hands the keys of Checks to the theory, so an entry added to that dictionary
 * becomes a test case with no further wiring. Holder.Build fills the fields around a single child
 * object, which lets a check tell a reference re-pointed to the copy's child from one still aimed
 * at the template's.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

/// <summary>Each kind of field a component may hold, copied from a template into a scene.</summary>
public class CopyFieldKindsTests
{
    /// <summary>
    /// Computed on each access, not stored: as an initialised property it would run before Checks,
    /// which is declared below it, and find null.
    /// </summary>
    public static TheoryData<string> Kinds => [.. Checks.Keys];

    /// <summary>
    /// The first argument is the template's Holder, the second the copy's.
    /// </summary>
    private static readonly Dictionary<string, Action<Holder, Holder>> Checks = new()
    {
        ["dictionary: own storage, values re-pointed"] = (t, c) =>
        {
            Assert.NotSame(t.byName, c.byName);
            Assert.Same(c.child, c.byName["child"]);
            // Changing the copy and then looking in the template shows the storage is separate,
            // not just the outer object.
            c.byName.Remove("child");
            Assert.True(t.byName.ContainsKey("child"));
        },
        ["hash set: own storage, comparer kept"] = (t, c) =>
        {
            Assert.NotSame(t.tags, c.tags);
            Assert.Same(StringComparer.OrdinalIgnoreCase, c.tags.Comparer);
            // Build added "lane", so finding "LANE" needs a set hashed with the kept comparer.
            Assert.Contains("LANE", c.tags);
        },
        ["struct holding a reference: walked"] = (t, c) => Assert.Same(c.child, c.pair.Target),
        ["array of structs holding references: walked"] = (t, c) => Assert.Same(c.child, c.pairs[0].Target),
        ["queue of objects: own storage, re-pointed"] = (t, c) => Assert.Same(c.child, c.pending.Peek()),
        ["delegate bound to a component of the tree: re-bound"] = (t, c) =>
        {
            // Build bound this to the template's Hit. Had the copy kept that delegate, t.hits
            // would be 1 and c.hits 0.
            c.method!();
            Assert.Equal(1, c.hits);
            Assert.Equal(0, t.hits);
        },
        ["closure over a child: re-bound to the copy's child"] = (t, c) =>
        {
            c.closure!();
            Assert.False(c.child!.ActiveSelf);
            Assert.True(t.child!.ActiveSelf);
        },
        ["event list with a closure: re-bound"] = (t, c) =>
        {
            c.onHit.Invoke();
            Assert.False(c.child!.ActiveSelf);
            Assert.True(t.child!.ActiveSelf);
        },
        ["closure over outside values only: kept"] = (t, c) => Assert.Same(t.outsideOnly, c.outsideOnly),
        ["unknown mutable type: shared, one warning naming component and field"] = (t, c) =>
        {
            Assert.Same(t.unknown, c.unknown);
            Assert.True(TemplateCopier.HasWarned(typeof(Holder), nameof(Holder.unknown)));
        },
        ["not-copied field: cleared"] = (t, c) => Assert.Null(c.cache),
        ["shared-on-copy field: shared without a warning"] = (t, c) => Assert.Same(t.service, c.service),
        ["post-copy hook: runs on the copy with fields already fixed"] = (t, c) =>
        {
            Assert.Same(c.child, c.childSeenWhenCopied);
            Assert.Null(t.childSeenWhenCopied);
        },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_copy_gets_its_own_state_for_each_kind_of_field(string kind)
    {
        // The host is made for its effect alone: the objects below go into the engine it sets up.
        _ = new HeadlessHost();
        using var log = Log.Capture();
        var template = GameObject.CreateTemplate("note");
        var holder = template.AddComponent<Holder>();
        holder.Build(new GameObject("child", template.Transform));

        var copy = GameObject.Instantiate(template).GetComponent<Holder>()!;
        // The field must name the same object the copy's own tree holds, since the checks use
        // copy.child as their measure.
        Assert.Same(copy.GameObject.Transform.Find("child")!.GameObject, copy.child);

        Checks[kind](holder, copy);
        // A second copy shares the same unknown object, and the log check below covers both
        // copies.
        var again = GameObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.Same(holder.unknown, again.unknown);
        // A shared field is the developer's to mend: nothing about it reaches the player's console.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Info && e.Message.Contains("share field", StringComparison.Ordinal));
        Assert.Contains($"{typeof(Holder).FullName}.{nameof(Holder.unknown)}", TemplateCopier.WarnedFields());
    }

    private sealed class Unknown
    {
        public int Value { get; set; }
    }

    private sealed class Service;

    private record struct Pair(GameObject? Target, int Lane);

    private sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Dictionary<string, GameObject> byName = [];
        public HashSet<string> tags = new(StringComparer.OrdinalIgnoreCase);
        public Pair pair;
        public Pair[] pairs = [];
        public Queue<GameObject> pending = new();
        public Action? method;
        public Action? closure;
        public Func<int>? outsideOnly;
        public EventList onHit = new();
        public Unknown? unknown;
        [NotCopied]
        public List<int>? cache;
        [SharedOnCopy]
        public Service? service;
        public GameObject? childSeenWhenCopied;
        public int hits;

        /// <summary>
        /// The lambda captures n and nothing else, so no part of the tree hangs on this delegate
        /// and the copy can keep the very same one.
        /// </summary>
        private static Func<int> Counter(int n) => () => n;

        /// <summary>
        /// Runs on the template before it is copied. The argument must sit inside the template's
        /// tree, or a copy would have no counterpart to re-point to. The lambdas capture the
        /// parameter and not the field child, so re-binding them means replacing a captured
        /// variable.
        /// </summary>
        public void Build(GameObject c)
        {
            child = c;
            byName["child"] = c;
            tags.Add("lane");
            pair = new Pair(c, 1);
            pairs = [new Pair(c, 2)];
            pending.Enqueue(c);
            method = Hit;
            closure = () => c.SetActive(false);
            outsideOnly = Counter(3);
            onHit.Add(() => c.SetActive(false));
            unknown = new Unknown();
            cache = [1];
            service = new Service();
        }

        public void Hit() => hits++;

        /// <summary>
        /// Stores what child holds at the moment of the hook; a hook run before re-pointing would
        /// record the template's child.
        /// </summary>
        protected internal override void OnCopied() => childSeenWhenCopied = child;
    }
}
