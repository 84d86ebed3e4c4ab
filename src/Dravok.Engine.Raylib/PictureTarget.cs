using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The canvas picture being drawn into, if any. Inside it colours are blended as usual but coverage adds
/// up, so the picture holds colours already weighed by their coverage and lays over the window exactly as
/// its elements drawn straight would. Another picture drawn meanwhile (the outlined text cache) steps out
/// of it and back.
/// </summary>
internal static class PictureTarget
{
    private static RenderTexture2D s_current;
    private static bool s_active;

    public static void Begin(RenderTexture2D target)
    {
        s_current = target;
        s_active = true;
        Enter();
    }

    public static void End()
    {
        if (!s_active) return;
        Leave();
        s_active = false;
        s_current = default;
    }

    /// <summary>Out of the picture until <see cref="Resume"/>.</summary>
    public static void Suspend()
    {
        if (s_active) Leave();
    }

    public static void Resume()
    {
        if (s_active) Enter();
    }

    /// <summary>Blending into a picture: colour over colour, coverage added (what the text cache draws with too).</summary>
    public static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void Enter()
    {
        RL.BeginTextureMode(s_current);
        BeginCoverageBlend();
    }

    private static void Leave()
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
    }
}
