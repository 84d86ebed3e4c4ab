using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The window's clip rectangle, kept here so a picture drawn into a texture meanwhile (the outlined text
/// cache) can lift it: the clip is in window pixels and would cut the texture's own drawing.
/// </summary>
internal static class Scissor
{
    private static (int X, int Y, int W, int H)? s_current;
    private static bool s_lifted;

    public static void Begin(int x, int y, int w, int h)
    {
        s_current = (x, y, w, h);
        RL.BeginScissorMode(x, y, w, h);
    }

    public static void End()
    {
        s_current = null;
        RL.EndScissorMode();
    }

    /// <summary>No clip until <see cref="Restore"/>.</summary>
    public static void Lift()
    {
        if (s_current == null || s_lifted) return;
        s_lifted = true;
        RL.EndScissorMode();
    }

    /// <summary>The clip in force before <see cref="Lift"/>, again.</summary>
    public static void Restore()
    {
        if (!s_lifted) return;
        s_lifted = false;
        if (s_current is { } c) RL.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }
}
