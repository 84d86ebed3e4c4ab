namespace Dravok.Engine;

/// <summary>
/// The members that currently take part in a per-frame walk, kept in creation order (instance ids
/// grow with creation), so that parked objects cost nothing and the walk order stays stable.
/// </summary>
internal sealed class LiveSet<T> where T : EngineObject
{
    private readonly List<T> _items = new();

    /// <summary>Adds or removes <paramref name="item"/> so that it is a member exactly when <paramref name="member"/> holds.</summary>
    public void Set(T item, bool member)
    {
        int i = IndexOf(item.InstanceId);
        bool present = i >= 0;
        if (member == present) return;
        if (member) _items.Insert(~i, item);
        else _items.RemoveAt(i);
    }

    /// <summary>Copies the members into <paramref name="into"/> (cleared first) for a walk that may change the set.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(_items);
    }

    private int IndexOf(int id)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int m = _items[mid].InstanceId;
            if (m == id) return mid;
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }
}
