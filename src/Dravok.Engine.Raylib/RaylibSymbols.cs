using System.Runtime.InteropServices;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Where the GLFW functions this layer calls sit in memory. raylib's library keeps them unexported but
/// in its symbol table; the table is read once (the file is a few megabytes), on whichever thread asks
/// first, so the window's thread need not.
/// </summary>
internal static class RaylibSymbols
{
    private static readonly string[] s_names = ["GetWindowHandle", "glfwMakeContextCurrent", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"];
    private static readonly Lazy<(Dictionary<string, IntPtr>? Found, string? Problem)> s_table = new(Read);

    /// <summary>
    /// The function's address, or zero where it cannot be found: with why when the table could not be
    /// read, null when the table lacks the function.
    /// </summary>
    public static IntPtr Find(string name, out string? problem)
    {
        var (found, why) = s_table.Value;
        problem = why;
        return found != null && found.TryGetValue(name, out var at) ? at : IntPtr.Zero;
    }

    private static (Dictionary<string, IntPtr>?, string?) Read()
    {
        if (!OperatingSystem.IsLinux()) return (null, "only looked up on Linux");
        try
        {
            var (path, anchor) = LoadedRaylib();
            if (path == null) return (null, "the raylib library is not mapped");
            var symbols = ElfSymbols.Functions(path, s_names);
            if (!symbols.TryGetValue("GetWindowHandle", out var handleAt)) return (new Dictionary<string, IntPtr>(), null);
            long bias = (long)anchor - (long)handleAt;
            var found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
            foreach (var (name, value) in symbols) found[name] = checked((IntPtr)(bias + (long)value));
            return (found, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or OverflowException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>The file raylib was loaded from and where its GetWindowHandle sits in memory.</summary>
    private static (string? path, IntPtr anchor) LoadedRaylib()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)) return (null, IntPtr.Zero);
        var anchor = NativeLibrary.GetExport(handle, "GetWindowHandle");
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0 || !line.Contains("libraylib", StringComparison.Ordinal)) continue;
            return (line[slash..].Trim(), anchor);
        }
        return (null, IntPtr.Zero);
    }
}
