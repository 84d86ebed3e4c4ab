using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Survives scene loads and keeps the main camera at hand.</summary>
public class Global : MonoSingleton<Global>
{
    public Camera? buildcamera;

    /// <summary>The camera of the object named "Main Camera", looked up on first read and kept.</summary>
    public Camera? BuildCamera
    {
        get
        {
            if (buildcamera is null || !buildcamera.IsAlive)
                buildcamera = GameObject.Find("Main Camera")?.GetComponent<Camera>();
            return buildcamera;
        }
        set => buildcamera = value;
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);
}
