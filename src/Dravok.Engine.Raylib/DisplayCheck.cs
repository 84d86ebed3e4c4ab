using System.Runtime.InteropServices;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. raylib crashes without a display, so ask first.
/// The bundled raylib talks X11 only (Wayland desktops provide it through XWayland).
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, else a short reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
        }
        return CanOpenX(display) ? null : $"no display (cannot connect to the X server at DISPLAY={display})";
    }

    /// <summary>
    /// True when the X server offers no direct rendering (no DRI2, DRI3 or NVIDIA GLX), as under
    /// Xvfb: OpenGL then runs on the CPU. Asked before the window opens, since a multisampled
    /// window cannot drop its samples afterwards.
    /// </summary>
    public static bool SoftwareGlLikely()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            try
            {
                foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
                    if (XQueryExtension(handle, name, out _, out _, out _) != 0) return false;
                return true;
            }
            finally { XCloseDisplay(handle); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    private static bool CanOpenX(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
