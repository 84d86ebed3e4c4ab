using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Every mouse-button and key change as GLFW reports it. raylib keeps only the state at each frame,
/// so a click shorter than a frame would vanish; this puts a callback of ours in front of raylib's
/// (which still runs). GLFW's functions are found in raylib's symbol table (<see cref="RaylibSymbols"/>);
/// where that fails the host falls back to the per-frame state.
/// </summary>
public static unsafe class GlfwEvents
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_nextMouse;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_nextKey;
    private static readonly List<(bool mouse, int code, bool down)> s_events = new();
    private static IntPtr s_window;

    /// <summary>Whether the callbacks are in place on the current window.</summary>
    public static bool Installed => s_window != IntPtr.Zero;

    /// <summary>Puts the callbacks on the window raylib just opened; false (and the reason) where it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        s_events.Clear();
        if (!OperatingSystem.IsLinux()) { problem = "only looked up on Linux"; return false; }
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) { problem = "no window handle"; return false; }
        var mouseAt = RaylibSymbols.Find("glfwSetMouseButtonCallback", out problem);
        var keyAt = RaylibSymbols.Find("glfwSetKeyCallback", out _);
        if (mouseAt == IntPtr.Zero || keyAt == IntPtr.Zero) { problem ??= "GLFW's functions are not in raylib's symbol table"; return false; }
        var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)mouseAt;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)keyAt;
        s_nextMouse = setMouse(window, &OnMouseButton);
        s_nextKey = setKey(window, &OnKey);
        s_window = window;
        return true;
    }

    /// <summary>Forgets the window (it is about to close; GLFW drops its callbacks with it).</summary>
    public static void Uninstall()
    {
        s_window = IntPtr.Zero;
        s_nextMouse = null;
        s_nextKey = null;
        s_events.Clear();
    }

    /// <summary>Hands the changes since the last call to the scene's input, in the order they came.</summary>
    public static void Drain(InputState input)
    {
        foreach (var (mouse, code, down) in s_events)
        {
            if (mouse)
            {
                // GLFW numbers left 0, right 1, middle 2; the engine right 1, middle 2 as well
                input.QueueMouseButton(code, down);
            }
            else input.QueueKey(KeyMap.ToKeyCode((KeyboardKey)code), down);
        }
        s_events.Clear();
    }

    private const int Release = 0, Press = 1;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (window == s_window && action is Press or Release) s_events.Add((true, button, action == Press));
        if (s_nextMouse != null) s_nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // a held key's repeats are not changes
        if (window == s_window && action is Press or Release) s_events.Add((false, key, action == Press));
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }
}

/// <summary>Reads function addresses from an ELF64 file's full symbol table.</summary>
public static class ElfSymbols
{
    private const uint SymTab = 2;

    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a little-endian ELF64 file");
        ulong shoff = Read<ulong>(span, 0x28);
        int shentsize = Read<ushort>(span, 0x3A), shnum = Read<ushort>(span, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            int sh = Check(bytes, (long)shoff + (long)s * shentsize, 64);
            if (Read<uint>(span, sh + 4) != SymTab) continue;
            long off = (long)Read<ulong>(span, sh + 0x18), size = (long)Read<ulong>(span, sh + 0x20);
            int link = (int)Read<uint>(span, sh + 0x28);
            long entsize = (long)Read<ulong>(span, sh + 0x38);
            int strSh = Check(bytes, (long)shoff + (long)link * shentsize, 64);
            long strOff = (long)Read<ulong>(span, strSh + 0x18), strSize = (long)Read<ulong>(span, strSh + 0x20);
            if (entsize < 24) throw new InvalidDataException("odd symbol size");
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                int at = Check(bytes, e, 24);
                uint nameAt = Read<uint>(span, at);
                byte info = span[at + 4];
                ulong value = Read<ulong>(span, at + 8);
                if ((info & 0xF) != 2 || value == 0 || nameAt >= strSize) continue; // functions only
                int start = Check(bytes, strOff + nameAt, 1);
                int end = span[start..].IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(start, end));
                if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static int Check(byte[] bytes, long at, int length)
    {
        if (at < 0 || at + length > bytes.Length) throw new InvalidDataException("ELF offset out of the file");
        return (int)at;
    }

    private static T Read<T>(ReadOnlySpan<byte> span, int at) where T : unmanaged =>
        MemoryMarshal.Read<T>(span.Slice(at, Unsafe.SizeOf<T>()));
}
