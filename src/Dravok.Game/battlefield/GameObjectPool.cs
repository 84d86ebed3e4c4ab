using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>The pool of items, drops, planes, kits and hero bullets: an object is free when it is not active in the scene.</summary>
public class GameObjectPool : MonoSingleton<GameObjectPool>
{
    public Dictionary<string, List<GameObject>> cache = new(50);
    /// <summary>The dead bodies' handlers by object id, found once by the code that takes a body.</summary>
    public readonly Dictionary<int, FregmentChangeHandler> Bodies = new(45);

    public GameObject CreateObject(string key, Template template, Vector3 position, Quaternion rotation)
    {
        var go = FindFree(key);
        if (go != null)
        {
            go.transform.position = position;
            go.transform.rotation = rotation;
            go.SetActive(true);
            return go;
        }
        go = Instantiate(template, position, rotation);
        go.name = key;
        if (!cache.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            cache[key] = list;
        }
        list.Add(go);
        return go;
    }

    private GameObject? FindFree(string key) =>
        cache.TryGetValue(key, out var list) ? PoolSupport.FirstFree(list, 0, static (_, go) => !go.activeInHierarchy) : null;

    /// <summary>Deactivates the object now (delay 0) or after <paramref name="delay"/> scaled seconds.</summary>
    public void CollectObject(GameObject go, float delay)
    {
        if (delay != 0)
        {
            StartCoroutine(DeactivateLater(go, delay));
            return;
        }
        if (go) go.SetActive(false);
    }

    private static IEnumerator DeactivateLater(GameObject go, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (go) go.SetActive(false);
    }

    /// <summary>Destroys every object of the key and forgets it, family entries included.</summary>
    public void Clear(string key)
    {
        if (!cache.Remove(key, out var list)) return;
        foreach (var go in list)
        {
            PoolSupport.Forget(go);
            Destroy(go);
        }
    }

    public void ClearAll()
    {
        foreach (var key in cache.Keys.ToArray()) Clear(key);
    }

    protected override void OnDestroy()
    {
        ClearAll();
        Resources.UnloadUnusedAssets();
    }
}
