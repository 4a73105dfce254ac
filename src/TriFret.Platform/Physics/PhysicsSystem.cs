using System.Numerics;

namespace TriFret.Platform.Physics;

/// <summary>
/// Frame step 2: moves every enabled <see cref="Rigidbody"/> by its velocity and the forces added since
/// the last step (over the frame's game time, so a time scale of 0 freezes them), then finds the
/// colliders that entered trigger areas and tells the behaviours of both objects through
/// <see cref="Behaviour.OnTriggerEnter"/>, once per entry. A pair that separates and meets again is
/// reported again. Steady state allocates nothing. Main thread only.
/// <para>Colliders are swept along the straight path their body moved in the step, so a long frame
/// (a hitch of up to the frame-time cap) cannot carry a fast collider through a trigger unseen: a pair
/// that touches anywhere on the path is an entry, even when it is apart again at the end. Moves made
/// by scripts (a pooled object put back at the top) are jumps, not paths, and are not swept.</para>
/// </summary>
public sealed class PhysicsSystem : IEngineSystem
{
    private readonly List<Rigidbody> bodies = [];
    private readonly List<BoxCollider> colliders = [];
    private readonly List<BoxCollider> triggers = [];
    private readonly List<(BoxCollider Trigger, BoxCollider Other)> entered = [];
    private readonly List<Behaviour> receivers = [];
    private OrientedBox[] boxes = [];
    private (Vector3 Center, Vector3 Half)[] bounds = [];
    private Vector3[] moves = [];
    private int stepNumber;
    private int[] order = [];
    private float[] sortedMinX = [];
    private int orderCount = -1;
    private HashSet<long> contacts = [];
    private HashSet<long> previousContacts = [];
    private int bodyVersion;

    public FrameStage Stage => FrameStage.Physics;

    /// <summary>Acceleration of bodies with <see cref="Rigidbody.UseGravity"/> set (units / s²).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Enabled bodies and colliders known to the step.</summary>
    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>Pairs (trigger, collider) overlapping after the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Adds the physics step to <paramref name="engine"/> once and registers the bodies and colliders already active there.</summary>
    public static PhysicsSystem AddTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<PhysicsSystem>() is { } existing)
        {
            return existing;
        }

        var system = new PhysicsSystem();
        engine.AddSystem(system);
        foreach (var body in engine.FindObjectsOfType<Rigidbody>())
        {
            if (body.IsActiveAndEnabled)
            {
                system.Register(body);
            }
        }

        foreach (var collider in engine.FindObjectsOfType<BoxCollider>())
        {
            if (collider.IsActiveAndEnabled)
            {
                system.Register(collider);
            }
        }

        return system;
    }

    public void Step(Engine engine)
    {
        var dt = engine.Time.DeltaTime;
        stepNumber++;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(dt, Gravity, stepNumber);
        }

        FindContacts();
        Dispatch();
    }

    internal void Register(Rigidbody body)
    {
        if (body.RegistryIndex >= 0)
        {
            return;
        }

        body.RegistryIndex = bodies.Count;
        bodies.Add(body);
        bodyVersion++;
    }

    internal void Unregister(Rigidbody body) => RemoveAt(bodies, body.RegistryIndex, static (b, i) => b.RegistryIndex = i, body, () => bodyVersion++);

    internal void Register(BoxCollider collider)
    {
        if (collider.RegistryIndex >= 0)
        {
            return;
        }

        collider.RegistryIndex = colliders.Count;
        colliders.Add(collider);
        orderCount = -1;

        // Look the body up again: the collider may have moved under another one while disabled.
        collider.CachedBodyVersion = -1;
        if (collider.IsTrigger)
        {
            collider.TriggerIndex = triggers.Count;
            triggers.Add(collider);
        }
    }

    internal void Unregister(BoxCollider collider)
    {
        RemoveAt(colliders, collider.RegistryIndex, static (c, i) => c.RegistryIndex = i, collider, null);
        orderCount = -1;
        if (collider.TriggerIndex >= 0)
        {
            RemoveAt(triggers, collider.TriggerIndex, static (c, i) => c.TriggerIndex = i, collider, null);
        }
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex, T item, Action? changed)
        where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            return;
        }

        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
        setIndex(item, -1);
        changed?.Invoke();
    }

    private void FindContacts()
    {
        (previousContacts, contacts) = (contacts, previousContacts);
        contacts.Clear();
        entered.Clear();

        // A trigger flag switched after enabling is picked up here.
        for (var i = triggers.Count - 1; i >= 0; i--)
        {
            if (!triggers[i].IsTrigger)
            {
                RemoveAt(triggers, i, static (c, k) => c.TriggerIndex = k, triggers[i], null);
            }
        }

        if (boxes.Length < colliders.Count)
        {
            boxes = new OrientedBox[Math.Max(colliders.Count, boxes.Length * 2)];
            bounds = new (Vector3, Vector3)[boxes.Length];
            moves = new Vector3[boxes.Length];
            order = new int[boxes.Length];
            sortedMinX = new float[boxes.Length];
            orderCount = -1;
        }

        var maxHalfX = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            boxes[i] = c.WorldBox();
            if (c.CachedBodyVersion != bodyVersion)
            {
                c.CachedBody = c.AttachedRigidbody;
                c.CachedBodyVersion = bodyVersion;
            }

            // The bounds hold the whole path of the step, so the sweep on x finds every pair that met on the way.
            var move = c.CachedBody is { } body && body.MoveStep == stepNumber ? body.StepMove : Vector3.Zero;
            moves[i] = move;
            bounds[i] = move == Vector3.Zero
                ? (boxes[i].Center, boxes[i].BoundsHalf)
                : (boxes[i].Center - (move * 0.5f), boxes[i].BoundsHalf + (Vector3.Abs(move) * 0.5f));
            maxHalfX = Math.Max(maxHalfX, bounds[i].Half.X);

            if (c.IsTrigger && c.TriggerIndex < 0)
            {
                c.TriggerIndex = triggers.Count;
                triggers.Add(c);
            }
        }

        if (triggers.Count == 0)
        {
            return;
        }

        SortByLeftEdge();
        var n = colliders.Count;
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var ti = trigger.RegistryIndex;
            ref readonly var triggerBox = ref boxes[ti];
            var (triggerCenter, triggerHalf) = bounds[ti];
            var triggerBody = trigger.CachedBody;

            // Only colliders whose left edge lies within reach of the trigger's x-span can overlap it.
            var right = triggerCenter.X + triggerHalf.X;
            for (var k = LowerBound(triggerCenter.X - triggerHalf.X - (2 * maxHalfX), n); k < n && sortedMinX[k] <= right; k++)
            {
                var i = order[k];

                // Most candidates are still apart: the world-aligned bounds rule them out before anything else is read.
                var (center, half) = bounds[i];
                var d = Vector3.Abs(center - triggerCenter);
                var r = half + triggerHalf;
                if (d.X > r.X || d.Y > r.Y || d.Z > r.Z || i == ti)
                {
                    continue;
                }

                var other = colliders[i];

                // Two triggers meet once, seen from the one listed first.
                if (other.IsTrigger && other.TriggerIndex < t)
                {
                    continue;
                }

                var otherBody = other.CachedBody;
                if ((triggerBody is null && otherBody is null) || ReferenceEquals(triggerBody, otherBody) || ReferenceEquals(other.GameObject, trigger.GameObject))
                {
                    continue;
                }

                var key = PairKey(trigger.Id, other.Id);
                if (triggerBox.BoundsOverlap(boxes[i]) && triggerBox.OverlapsWithinBounds(boxes[i]))
                {
                    contacts.Add(key);
                    if (!previousContacts.Contains(key))
                    {
                        entered.Add((trigger, other));
                    }
                }
                else if (moves[i] != moves[ti] && !previousContacts.Contains(key) && triggerBox.OverlapsAlongPath(boxes[i], moves[i] - moves[ti]))
                {
                    // Met and parted within the step: an entry, but no contact to carry into the next one.
                    entered.Add((trigger, other));
                }
            }
        }
    }

    /// <summary>
    /// Keeps <see cref="order"/> sorted by each collider's left edge. Insertion sort: from one frame to
    /// the next the order barely changes, so this is close to one pass.
    /// </summary>
    private void SortByLeftEdge()
    {
        var n = colliders.Count;
        if (orderCount != n)
        {
            for (var i = 0; i < n; i++)
            {
                order[i] = i;
            }

            orderCount = n;
        }

        for (var i = 0; i < n; i++)
        {
            var (c, h) = bounds[order[i]];
            sortedMinX[i] = c.X - h.X;
        }

        for (var i = 1; i < n; i++)
        {
            var key = sortedMinX[i];
            var idx = order[i];
            var j = i - 1;
            while (j >= 0 && sortedMinX[j] > key)
            {
                sortedMinX[j + 1] = sortedMinX[j];
                order[j + 1] = order[j];
                j--;
            }

            sortedMinX[j + 1] = key;
            order[j + 1] = idx;
        }
    }

    /// <summary>The first position whose left edge is at least <paramref name="value"/>.</summary>
    private int LowerBound(float value, int n)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sortedMinX[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch()
    {
        for (var i = 0; i < entered.Count; i++)
        {
            var (trigger, other) = entered[i];
            Notify(trigger, other);
            Notify(other, trigger);
        }

        entered.Clear();
    }

    /// <summary>Calls OnTriggerEnter(<paramref name="other"/>) on the behaviours of <paramref name="self"/>'s object (and its body's object).</summary>
    private void Notify(BoxCollider self, BoxCollider other)
    {
        if (self.IsDestroyed || !self.IsAttached)
        {
            return;
        }

        receivers.Clear();
        self.GameObject.GetComponents(receivers);
        var body = self.CachedBody;
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject))
        {
            body.GameObject.GetComponents(receivers);
        }

        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.IsActiveAndEnabled)
            {
                try
                {
                    b.OnTriggerEnter(other);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Engine.LogHookFailure(b, nameof(Behaviour.OnTriggerEnter), ex);
                }
            }
        }

        receivers.Clear();
    }
}
