using Dravok.Engine;

namespace Dravok.Game.Battlefield;

/// <summary>What both pools share: walking a key's list.</summary>
internal static class PoolSupport
{
    /// <summary>
    /// The first object of the list that <paramref name="isFree"/> accepts. Entries destroyed behind the pool's
    /// back are dropped on the way: they can never be handed out again, and must not stop the rest being reused.
    /// </summary>
    public static GameObject? FirstFree<TState>(List<GameObject> list, TState state, Func<TState, GameObject, bool> isFree)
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
            if (isFree(state, go)) return go;
            i++;
        }
        return null;
    }

    /// <summary>The one place a destroyed or cleared object leaves what the pools know of it, whichever pool held it.</summary>
    public static void Forget(GameObject go)
    {
        if (CharacterPool.HasInstance) CharacterPool.Instance.ForgetMember(go);
        if (GameObjectPool.HasInstance) GameObjectPool.Instance.Bodies.Remove(go.GetInstanceID());
    }
}

/// <summary>A family of pooled objects, as the character pool reads it.</summary>
internal interface IPoolFamily
{
    /// <summary>False when the object is not a member; otherwise whether it is free, taken when it is.</summary>
    bool TryTake(int id, out bool free);

    bool Remove(int id);
}

/// <summary>
/// The members of one family by object id. Registering an object here says what it is: the family knows
/// how to read its free flag and whether the pool clears that flag when it hands the object out.
/// </summary>
public sealed class PoolFamily<T> : Dictionary<int, T>, IPoolFamily where T : Component
{
    private readonly Func<T, bool> _isFree;
    private readonly Action<T>? _onHandOut;

    public PoolFamily(int capacity, Func<T, bool> isFree, Action<T>? onHandOut = null) : base(capacity)
    {
        _isFree = isFree;
        _onHandOut = onHandOut;
    }

    bool IPoolFamily.TryTake(int id, out bool free)
    {
        if (!TryGetValue(id, out var member))
        {
            free = false;
            return false;
        }
        free = _isFree(member);
        if (free) _onHandOut?.Invoke(member);
        return true;
    }
}
