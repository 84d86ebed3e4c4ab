using System.Runtime.InteropServices;

namespace Dravok.Engine.Raylib;

/// <summary>
/// How the C allocator treats large blocks, for the window's sake. The GL's pictures come and go (a
/// canvas picture is let go when unused, each one window-sized), and glibc by default raises the size
/// from which a block gets a mapping of its own each time such a block is freed: the next ones are then
/// cut from its heap, and their memory stays with the process after they go. A fixed size keeps every
/// large block in a mapping of its own, handed back to the system when it is freed.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Blocks from this size up get a mapping of their own.</summary>
    public const int OwnMappingFrom = 1024 * 1024;
    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD
    private static int s_fixed;

    /// <summary>Fixes the size once, on Linux with glibc; elsewhere, or on another C library, it does nothing.</summary>
    public static void GiveLargeBlocksBack()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_fixed, 1) == 1) return;
        try
        {
            if (mallopt(MmapThreshold, OwnMappingFrom) == 0) Log.Warning("The C allocator refused a fixed size for large blocks; freed pictures may stay in its heap.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own rule
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
