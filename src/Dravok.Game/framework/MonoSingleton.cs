using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>A scene singleton: the cached instance, else the first active one in the scene, else a new one.</summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>, new()
{
    // the scene holds the one instance per type, so each scene finds its own
    private static T? instance { get => SceneSingle<T>.Value; set => SceneSingle<T>.Value = value; }

    public static T Instance
    {
        get
        {
            if (instance is not null && instance.IsAlive) return instance;
            instance = FindFirst<T>();
            if (instance == null)
            {
                var go = new GameObject("Singleton of " + typeof(T).FullName);
                instance = go.AddComponent<T>();
            }
            return instance;
        }
    }

    public static bool HasInstance => instance is not null && instance.IsAlive;

    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive) instance = (T)this;
    }
}
