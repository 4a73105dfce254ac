using System.Runtime.InteropServices;

namespace TriFret.Platform.Native;

/// <summary>
/// The C heap the window's libraries allocate from. glibc's malloc raises its threshold for giving a
/// block its own mapping each time such a block is freed, so after the first font atlases and images
/// come and go, later ones of a few hundred KB to a few MB land inside the main heap, which grows by
/// their sum and never shrinks past a block still in use. A play measured 263 MB of main heap that
/// way. Fixing the threshold at 128 KB keeps large blocks in mappings returned on free (about 100 MB
/// less at the peak of a window play). Elsewhere than glibc on Linux nothing is done.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>Blocks of at least this many bytes get their own mapping.</summary>
    public const int LargeBlockBytes = 128 << 10;

    /// <summary>Fixes the threshold, unless the user set one (MALLOC_MMAP_THRESHOLD_). Main thread, before the window opens.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is not null)
        {
            return;
        }

        try
        {
            if (mallopt(MmapThreshold, LargeBlockBytes) == 0)
            {
                Log.Debug("The C heap's mapping threshold could not be set.");
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no mallopt): its own policy stands.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
