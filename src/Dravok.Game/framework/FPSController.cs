using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// The frame-rate watchdog: it samples the frame rate twice a second of real time into a ring of eight,
/// and once, 4 s of game time after it starts, judges the mean. A game running under 20 frames a second
/// on a screen bigger than 720 x 1280 has its world drawn at 720 x 1280 from then on; the window keeps its
/// size and mode, and the interface stays sharp.
/// </summary>
public class FPSController : MonoBehaviour
{
    public const int fpsArrayLen = 8;
    public const int standardFPS = 20;
    /// <summary>Game seconds from the start to the one test.</summary>
    public const float TestDelay = 4f;
    public const int StandardWidth = 720, StandardHeight = 1280;
    public const string LoweredLine = "-------------------------设置了分辨率";

    /// <summary>Real seconds per sample.</summary>
    public float f_UpdateInterval = 0.5f;
    /// <summary>Real time of the last sample; the first sample counts from the watchdog's start.</summary>
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public readonly float[] fpsArray = new float[fpsArrayLen];
    public int fpsIndex;

    private int _filled;
    private bool _lowered;

    /// <summary>Slots of the ring that hold a sample.</summary>
    public int FilledSlots => _filled;

    protected override void Start()
    {
        // the frames before this one belong to the loading, not to this watchdog's first sample
        f_LastInterval = Time.realtimeSinceStartup;
        Invoke(nameof(TestFrameRate), TestDelay);
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        fpsArray[fpsIndex] = f_Fps;
        fpsIndex = (fpsIndex + 1) % fpsArrayLen;
        if (_filled < fpsArrayLen) _filled++;
    }

    private void TestFrameRate() => IsStandFPS();

    /// <summary>
    /// The mean of the samples taken so far (never the empty slots, which would drag a steady 22 frames
    /// a second under 20); below the standard the world's resolution is lowered and the answer is false.
    /// With no sample yet there is nothing against the game.
    /// </summary>
    public bool IsStandFPS()
    {
        if (_filled == 0) return true;
        float sum = 0;
        for (int i = 0; i < _filled; i++) sum += fpsArray[i];
        if (sum / _filled >= standardFPS) return true;
        SetResolution();
        return false;
    }

    /// <summary>
    /// Draws the world at 720 x 1280 when the screen is wider and taller than that; a window the player
    /// sized is never resized or made full screen. Lowers at most once.
    /// </summary>
    public void SetResolution()
    {
        if (_lowered) return;
        int w = Screen.width, h = Screen.height;
        if (w <= StandardWidth || h <= StandardHeight) return;
        _lowered = true;
        Screen.worldRenderScale = MathF.Min((float)StandardWidth / w, (float)StandardHeight / h);
        Log.Info(LoweredLine);
    }
}
