namespace TriFret.Platform;

/// <summary>
/// The thread an object belongs to, and the check its main-thread operations make: a thread-id compare
/// that throws <see cref="InvalidOperationException"/> when another thread calls. Checks run in Debug
/// builds and wherever the runtime switch <see cref="SwitchName"/> is on (the test projects turn it on,
/// so Release test runs check too); elsewhere the check is a constant false the JIT drops.
/// Work for a worker goes through <see cref="Engine.Prepare{T}"/>, whose result comes back on the main thread.
/// </summary>
public sealed class ThreadAffinity
{
    /// <summary>The <see cref="AppContext"/> switch that turns the checks on outside Debug builds.</summary>
    public const string SwitchName = "TriFret.CheckMainThread";

    private int owner = Environment.CurrentManagedThreadId;

    /// <summary>True when checks run in this process.</summary>
    public static bool Enabled { get; } =
#if DEBUG
        true;
#else
        AppContext.TryGetSwitch(SwitchName, out var on) && on;
#endif

    /// <summary>The managed id of the owning thread (the one that made the object, or adopted it last).</summary>
    public int OwnerThreadId => owner;

    /// <summary>True on the owning thread.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == owner;

    /// <summary>Throws when checks are on and the calling thread is not the owner; <paramref name="operation"/> names what was called.</summary>
    public void Check(string operation)
    {
        if (Enabled && Environment.CurrentManagedThreadId != owner)
        {
            Throw(operation);
        }
    }

    /// <summary>Makes the calling thread the owner (a host that takes the object over on its own thread).</summary>
    internal void Adopt() => owner = Environment.CurrentManagedThreadId;

    private void Throw(string operation) => throw new InvalidOperationException(
        $"{operation} is main-thread only: called on thread {Environment.CurrentManagedThreadId}, owned by thread {owner}. Run work for a worker through Engine.Prepare and use its result when it comes back.");
}
