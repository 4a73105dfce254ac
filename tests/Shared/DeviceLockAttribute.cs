using System.Diagnostics;
using System.Reflection;
using Xunit.Sdk;

namespace TriFret.Testing;

/// <summary>
/// Runs a sound-device or window test only while no other such test runs, in this process or in
/// another test project's (plain `dotnet test` runs the projects side by side, and a device test
/// measuring the sound device's timing must not share the machine with another project's window):
/// an exclusive lock on one file in the temp folder, which the system drops when its holder exits,
/// however it ends. On a class it covers each of its tests; it goes beside [Trait("Category", "Device")].
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class DeviceLockAttribute : BeforeAfterTestAttribute
{
    // The device tests of every project together take a few minutes.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(15);

    // One holder per process at a time, so that the one file handle below is always the holder's.
    private static readonly SemaphoreSlim InProcess = new(1, 1);
    private static FileStream? held;

    private readonly string lockPath;

    public DeviceLockAttribute()
        : this(Path.Combine(Path.GetTempPath(), "trifret-device-tests.lock"))
    {
    }

    /// <summary>A lock on another file: for the lock's own test, which must not wait for the device tests.</summary>
    internal DeviceLockAttribute(string lockPath) => this.lockPath = lockPath;

    public override void Before(MethodInfo methodUnderTest)
    {
        var waited = Stopwatch.StartNew();
        if (!InProcess.Wait(Patience))
        {
            throw new TimeoutException($"Another device test of this process held the device lock for {Patience.TotalMinutes} minutes.");
        }

        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive flock on Unix (LockFileEx on Windows), seen by every process.
                held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (waited.Elapsed < Patience)
            {
                Thread.Sleep(50);
            }
            catch (IOException ex)
            {
                InProcess.Release();
                throw new TimeoutException($"Another process held {lockPath} for {Patience.TotalMinutes} minutes.", ex);
            }
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        var stream = held;
        held = null;
        stream?.Dispose();
        InProcess.Release();
    }
}
