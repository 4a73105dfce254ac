using System.Runtime.InteropServices;

namespace TriFret.Platform.Native;

/// <summary>
/// Raises the sound device's callback thread above ordinary threads (Linux: first-in-first-out
/// real-time scheduling at a low real-time priority), so a machine busy with other work does not
/// make the device wait for its sound: with a short buffer, a late callback is an audible gap. The
/// callback is short and never blocks, so it cannot hold a core. Without the privilege (most user
/// accounts outside an audio group) the thread stays as it was.
/// </summary>
internal static partial class AudioThreadPriority
{
    private const int SchedFifo = 1;
    private const int Priority = 10;

    /// <summary>Call on the thread to raise; true when it now runs with real-time priority.</summary>
    public static unsafe bool RaiseCurrentThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var priority = Priority;
            // Thread id 0: the calling thread.
            return SchedSetScheduler(0, SchedFifo, &priority) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "sched_setscheduler")]
    private static unsafe partial int SchedSetScheduler(int pid, int policy, int* param);
}
