using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Hands what was drawn so far to the GL without waiting for it. A software GL rasterises on its own
/// threads only from a flush on, so the frame's pixels are filled while the program's thread goes on.
/// </summary>
internal static partial class GlFlush
{
    private static bool s_missing;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_missing) return;
        try { glFlush(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // the frame's end flushes it all the same
            s_missing = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
