using System.Runtime.InteropServices;

namespace Dravok.Engine.Raylib;

/// <summary>What the OpenGL driver says about itself, for choices a software rasteriser cannot afford.</summary>
public static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The driver's renderer string on the current context; null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? glGetStringWin(GlRenderer) : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? glGetString(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"The GL renderer cannot be asked: {ex.Message}");
            return null;
        }
    }

    /// <summary>Stops multisampled rasterising on the current context, best effort.</summary>
    public static void DisableMultisample()
    {
        const uint GlMultisample = 0x809D;
        try
        {
            if (OperatingSystem.IsWindows()) glDisableWin(GlMultisample);
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) glDisable(GlMultisample);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Multisampling could not be turned off: {ex.Message}");
        }
    }

    /// <summary>True for Mesa's CPU rasterisers and the other well-known software drivers.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in new[] { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic" })
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void glDisable(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glDisable")]
    private static partial void glDisableWin(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr glGetStringWin(uint name);
}
