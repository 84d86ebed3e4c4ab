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
        using var server = Connect(out var problem);
        return problem;
    }

    /// <summary>
    /// Connects to the X server once, for a window about to open: null and a short reason when no
    /// window can be opened. Kept until the window has its own connection, so the server sees no moment
    /// without a client between the check and the window (see <see cref="ServerHold"/>).
    /// </summary>
    public static ServerHold? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new ServerHold(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
            return null;
        }
        var handle = TryOpenX(display);
        // a server whose last client just left resets and refuses connections for a few milliseconds:
        // where its socket is there, that is waited out; two seconds is a server that is gone
        for (int attempt = 0; handle == IntPtr.Zero && attempt < 40 && LocalSocket(display) is { } socket && File.Exists(socket); attempt++)
        {
            Thread.Sleep(50);
            handle = TryOpenX(display);
        }
        if (handle != IntPtr.Zero) return new ServerHold(handle);
        problem = $"no display (cannot connect to the X server at DISPLAY={display})";
        return null;
    }

    /// <summary>The socket of a display on this machine (":1", ":1.0", "unix:1"); null for one elsewhere.</summary>
    internal static string? LocalSocket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix")) return null;
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    /// <summary>
    /// A connection to the X server held while the window opens. An X server resets when its last
    /// client leaves and refuses connections meanwhile; a window opened in that moment fails (and
    /// raylib then crashes), so the host keeps this one open until the window has its own.
    /// </summary>
    public sealed class ServerHold : IDisposable
    {
        private IntPtr _handle;

        internal ServerHold(IntPtr handle) { _handle = handle; }

        /// <summary>The same connection in a new owner's hands; this one is left empty.</summary>
        public ServerHold Pass()
        {
            var passed = new ServerHold(_handle);
            _handle = IntPtr.Zero;
            return passed;
        }

        /// <summary>
        /// True when the server offers no direct rendering (no DRI2, DRI3 or NVIDIA GLX), as under
        /// Xvfb: OpenGL then runs on the CPU. Known before the window opens, since a multisampled
        /// window cannot drop its samples afterwards.
        /// </summary>
        public bool SoftwareGlLikely()
        {
            if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
            if (_handle == IntPtr.Zero) return false;
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
                if (XQueryExtension(_handle, name, out _, out _, out _) != 0) return false;
            return true;
        }

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            _ = XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    /// <summary>Connects to the X server, waiting out a reset; null (and why) when it cannot be reached.</summary>
    public static ServerHold? Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new ServerHold(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { problem = Problem(); return null; }
        try
        {
            // a reset takes a few milliseconds; two seconds is a server that is gone
            for (int attempt = 0; attempt < 40; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero) return new ServerHold(handle);
                Thread.Sleep(50);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"no display ({ex.Message})";
            return null;
        }
        problem = $"no display (cannot connect to the X server at DISPLAY={display})";
        return null;
    }

    private static IntPtr TryOpenX(string display)
    {
        try { return XOpenDisplay(display); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"The X display cannot be checked: {ex.Message}");
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
