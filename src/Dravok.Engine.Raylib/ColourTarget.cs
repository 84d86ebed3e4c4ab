using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// A texture to draw into with a colour buffer only. Raylib's own render texture carries a depth buffer
/// as well, which flat 2D drawing never tests and which costs as much memory again as the colour.
/// </summary>
internal static class ColourTarget
{
    /// <summary>The target, or one with id 0 when the GL would not make it.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        var format = PixelFormat.UncompressedR8G8B8A8;
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Format = format,
            Mipmaps = 1,
        };
        bool complete = target.Texture.Id != 0;
        if (complete)
        {
            Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(target.Id);
        }
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        RL.UnloadRenderTexture(target);
        return default;
    }
}
