namespace Dravok.Engine.Raylib;

/// <summary>
/// Moves the window's OpenGL context from the thread that opened the window to the one that draws, so
/// the window can open on a worker while the game builds its scene. Only under X11, where a window
/// belongs to no thread; GLFW's function is found in raylib's symbol table (<see cref="RaylibSymbols"/>).
/// </summary>
internal static unsafe class GlContext
{
    private static delegate* unmanaged[Cdecl]<IntPtr, void> s_makeCurrent;

    /// <summary>Whether the context can be moved here; looks GLFW's function up once.</summary>
    public static bool CanMove(out string? problem)
    {
        problem = null;
        if (s_makeCurrent != null) return true;
        if (!OperatingSystem.IsLinux()) { problem = "the window opens where it is drawn outside Linux"; return false; }
        var at = RaylibSymbols.Find("glfwMakeContextCurrent", out problem);
        if (at == IntPtr.Zero) { problem ??= "GLFW's context function is not in raylib's symbol table"; return false; }
        s_makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, void>)at;
        return true;
    }

    /// <summary>Lets go of the context on this thread (the one that opened the window).</summary>
    public static void Release() => s_makeCurrent(IntPtr.Zero);

    /// <summary>Makes the window's context this thread's, once the opening thread has let go of it.</summary>
    public static void Take() => s_makeCurrent((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
}
