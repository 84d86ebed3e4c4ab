using Dravok.Engine;
using Dravok.Game;

namespace Common;

/// <summary>What both pools share: the reset call on reuse and forgetting cleared objects.</summary>
internal static class PoolSupport
{
    /// <summary>The live game controller, or null before the scene has one.</summary>
    public static GameController? Controller
    {
        get
        {
            var gc = GameController.Instance;
            return gc is not null && gc.IsAlive && gc.FsmCache != null ? gc : null;
        }
    }

    public static void ResetComponents(GameObject go)
    {
        foreach (var r in go.GetComponents<IResetable>()) r.OnReset();
    }

    /// <summary>
    /// The first object of the list that <paramref name="isFree"/> accepts. Entries destroyed behind the pool's
    /// back are dropped on the way: they can never be handed out again, and must not stop the rest being reused.
    /// </summary>
    public static GameObject? FirstFree(List<GameObject> list, Func<GameObject, bool> isFree)
    {
        int i = 0;
        while (i < list.Count)
        {
            var go = list[i];
            if (!go)
            {
                Forget(go);
                list.RemoveAt(i);
                continue;
            }
            if (isFree(go)) return go;
            i++;
        }
        return null;
    }

    /// <summary>
    /// Drops a destroyed object's entries from the controller's registries, so no lookup ever
    /// meets a dead component through them.
    /// </summary>
    public static void Forget(GameObject go)
    {
        var gc = Controller;
        if (gc == null) return;
        int id = go.GetInstanceID();
        if (gc.FsmCache.Remove(id, out var fsm) && fsm.Spine_jnt is { } spine) gc._enemyManager.Remove(spine);
        gc._rewardManager.Remove(id);
        gc._effectManager.Remove(id);
        gc._bulletManager.Remove(id);
        if (go.IsAlive)
            foreach (var source in go.GetComponentsInChildren<AudioSource>(true)) gc.AllAudioContainer.Remove(source);
        else
            gc.AllAudioContainer.RemoveWhere(static a => !a.IsAlive);
    }
}
