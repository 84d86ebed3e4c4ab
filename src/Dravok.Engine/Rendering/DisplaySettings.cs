namespace Dravok.Engine;

/// <summary>How a host shows its scene: the frames it aims at and the share of the window's pixels the world is drawn at.</summary>
public sealed class DisplaySettings
{
    /// <summary>The lowest world scale: below it the picture turns to blocks.</summary>
    public const float MinWorldScale = 0.25f;

    /// <summary>The frames a second a scene aims at until its game asks for others.</summary>
    public const int DefaultFrameRate = 30;

    /// <summary>The frames a second the host aims at while it shows this scene.</summary>
    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    private float _worldScale = 1f;

    /// <summary>
    /// The world's resolution as a share of the window's, 1 being full. Below 1 the host draws the world
    /// into a smaller picture stretched over the window, which a slow machine draws sooner; the interface
    /// is drawn at the window's full size either way. A value that is not a number is ignored; others
    /// are kept within <see cref="MinWorldScale"/> and 1.
    /// </summary>
    public float WorldScale
    {
        get => _worldScale;
        set { if (float.IsFinite(value)) _worldScale = Math.Clamp(value, MinWorldScale, 1f); }
    }

    /// <summary>Whether the world is drawn at less than the window's resolution.</summary>
    public bool WorldScaled => _worldScale < 1f;

    /// <summary>The world's picture for a window of this size at this scale: rounded, at least a pixel each way.</summary>
    public static (int width, int height) WorldPictureSize(int windowWidth, int windowHeight, float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, MinWorldScale, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(windowWidth * s)), Math.Max(1, (int)MathF.Round(windowHeight * s)));
    }
}
