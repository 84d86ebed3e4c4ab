using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The window's clip rectangle, kept here so a picture drawn into a texture meanwhile (the outlined text
/// cache) can lift it: the clip is in window pixels and would cut the texture's own drawing.
/// </summary>
internal static class Scissor
{
    private static (int X, int Y, int W, int H)? s_current;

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

    /// <summary>Runs <paramref name="draw"/> with no clip, then puts back the one in force.</summary>
    public static void Lifted<T>(T state, Action<T> draw)
    {
        var held = s_current;
        if (held != null) RL.EndScissorMode();
        try { draw(state); }
        finally
        {
            if (held is { } c) RL.BeginScissorMode(c.X, c.Y, c.W, c.H);
        }
    }
}
