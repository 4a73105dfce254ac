using System.Runtime.InteropServices;

namespace TriFret.Platform.Window;

/// <summary>
/// Keeps signals off the calling thread while the window library connects to the X server. The X
/// connection's setup does not retry a system call a signal interrupts, so a signal landing then (a
/// child process such as pactl ending, while the server is slow to answer on a busy machine) makes
/// the display look absent, and the window library crashes on that. Blocked signals wait and are
/// handled by another thread or right after. Linux only; elsewhere nothing is done.
/// </summary>
internal static unsafe partial class SignalMask
{
    // glibc's sigset_t: 1024 bits.
    private const int SetBytes = 128;
    private const int Block = 0;
    private const int SetMask = 2;

    /// <summary>Runs <paramref name="action"/> with every signal blocked on this thread.</summary>
    public static void WithoutSignals(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        var all = stackalloc byte[SetBytes];
        var old = stackalloc byte[SetBytes];
        new Span<byte>(all, SetBytes).Fill(0xFF);
        var blocked = false;
        try
        {
            blocked = PthreadSigmask(Block, all, old) == 0;
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }

        try
        {
            action();
        }
        finally
        {
            if (blocked)
            {
                _ = PthreadSigmask(SetMask, old, null);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "pthread_sigmask")]
    private static partial int PthreadSigmask(int how, byte* set, byte* oldSet);
}
