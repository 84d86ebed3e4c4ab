using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Platform helpers: reachability, memory clean-up, the device id.</summary>
public static class Util
{
    /// <summary>True when the device reports any internet reachability; gates every backend call.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Asks for the release of assets nothing refers to any more. Requests made close together are merged
    /// into one sweep at a frame boundary; none is made while the game quits. The sweep never forces a
    /// collection: a full one stalls the frame it falls in for several milliseconds, and the runtime
    /// reclaims what a rebuild let go on its own, in the background.
    /// </summary>
    public static void ClearMemory()
    {
        if (!Scene.HasActive) return;
        var scene = Scene.Active;
        if (scene.HasQuit || scene.QuitRequested) return;
        MemorySweep.For(scene).Request();
    }

    /// <summary>
    /// The device's unique id, kept in its own file in the data folder so that clearing the preferences
    /// leaves it alone. It identifies the player to the backend: never log it.
    /// </summary>
    public static string GetAndroidID() => SystemInfo.deviceUniqueIdentifier;
}

/// <summary>
/// The scene's pending memory sweep. A rebuild destroys many objects that each ask for a sweep; one
/// sweep per frame covers them all.
/// </summary>
public sealed class MemorySweep : ISceneSystem
{
    private int _lastFrame = -1;

    /// <summary>A sweep has been asked for and not yet made.</summary>
    public bool Pending { get; private set; }

    /// <summary>Sweeps made so far in this scene.</summary>
    public int Sweeps { get; private set; }

    public static MemorySweep For(Scene scene)
    {
        var s = scene.GetSystem<MemorySweep>();
        if (s != null) return s;
        s = new MemorySweep();
        scene.AddSystem(s);
        return s;
    }

    public void Request() => Pending = true;

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        // late in the frame for what this frame destroyed at once; at the next frame's start for what
        // its destroy pass (or code between frames) let go
        if (stage is not (FrameStage.Input or FrameStage.BeforeDestroy) || !Pending) return;
        if (scene.HasQuit || scene.QuitRequested) { Pending = false; return; }
        int frame = scene.Time.frameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Pending = false;
        Sweeps++;
        Resources.UnloadUnusedAssets();
    }
}
