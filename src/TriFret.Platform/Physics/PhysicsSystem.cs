using System.Numerics;

namespace TriFret.Platform.Physics;

/// <summary>
/// Frame step 2: moves every enabled <see cref="Rigidbody"/> by its velocity and the forces added since
/// the last step (over the frame's game time, so a time scale of 0 freezes them), then finds the
/// colliders that entered trigger areas and tells the behaviours of both objects through
/// <see cref="Behaviour.OnTriggerEnter"/>, once per entry. A pair that separates and meets again is
/// reported again. Steady state allocates nothing. Main thread only.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem
{
    private readonly List<Rigidbody> bodies = [];
    private readonly List<BoxCollider> colliders = [];
    private readonly List<BoxCollider> triggers = [];
    private readonly List<(BoxCollider Trigger, BoxCollider Other)> entered = [];
    private readonly List<Behaviour> receivers = [];
    private OrientedBox[] boxes = [];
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
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(dt, Gravity);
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
        if (collider.IsTrigger)
        {
            collider.TriggerIndex = triggers.Count;
            triggers.Add(collider);
        }
    }

    internal void Unregister(BoxCollider collider)
    {
        RemoveAt(colliders, collider.RegistryIndex, static (c, i) => c.RegistryIndex = i, collider, null);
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
        if (triggers.Count == 0)
        {
            return;
        }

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
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            boxes[i] = c.WorldBox();
            if (c.CachedBodyVersion != bodyVersion)
            {
                c.CachedBody = c.AttachedRigidbody;
                c.CachedBodyVersion = bodyVersion;
            }

            if (c.IsTrigger && c.TriggerIndex < 0)
            {
                c.TriggerIndex = triggers.Count;
                triggers.Add(c);
            }
        }

        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            ref readonly var triggerBox = ref boxes[trigger.RegistryIndex];
            var triggerBody = trigger.CachedBody;
            for (var i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                if (ReferenceEquals(other, trigger))
                {
                    continue;
                }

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

                if (!triggerBox.Overlaps(boxes[i]))
                {
                    continue;
                }

                var key = PairKey(trigger.Id, other.Id);
                contacts.Add(key);
                if (!previousContacts.Contains(key))
                {
                    entered.Add((trigger, other));
                }
            }
        }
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
