namespace Dravok.Engine;

/// <summary>Steps a scene at a fixed frame time with no window: tests, benchmarks and --headless.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float frameTime = 1f / 30f)
    {
        Scene = scene;
        FrameTime = frameTime;
    }

    public Scene Scene { get; }
    public float FrameTime { get; set; }

    /// <summary>Steps n frames; stops early when the game quits. Returns the frames that really ran.</summary>
    public int Run(int frames)
    {
        int start = Scene.Time.frameCount;
        for (int i = 0; i < frames && !Scene.HasQuit; i++) Scene.Step(FrameTime);
        return Scene.Time.frameCount - start;
    }

    /// <summary>Steps until the given simulated seconds have passed.</summary>
    public int RunSeconds(float seconds) => Run((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames && !Scene.HasQuit; i++)
        {
            if (condition()) return true;
            Scene.Step(FrameTime);
        }
        return condition();
    }

    public void Pause() => Scene.SetPaused(true);
    public void Resume() => Scene.SetPaused(false);
    public void Quit() => Scene.FinishQuit();
}
