using System.Collections;

namespace Dravok.Game.Framework;

/// <summary>Which receiver of a message is called first.</summary>
public enum DeliveryOrder
{
    /// <summary>The area bus and the named messages: the newest binding first.</summary>
    NewestFirst,
    /// <summary>The typed events: the oldest listener first.</summary>
    OldestFirst,
}

/// <summary>
/// The receivers of one message. All three buses deliver through it, so a receiver that adds or removes
/// receivers while it is called sees the same rules on each: nobody is called twice in one delivery,
/// nobody added during it is called in it, and one removed before its turn is skipped. Only the order
/// differs, and each bus keeps its own.
/// </summary>
public sealed class DeliveryList<T> : IReadOnlyList<T>
    where T : class
{
    // each entry keeps the stamp of its adding; stamps grow along the list, so a walk finds its place
    // again by stamp however the list changed under it
    private readonly List<(T Item, long Stamp)> _items = new();
    private long _nextStamp;

    public DeliveryList(DeliveryOrder order = DeliveryOrder.NewestFirst) => Order = order;

    public DeliveryOrder Order { get; }
    public int Count => _items.Count;
    public T this[int index] => _items[index].Item;

    public void Add(T item) => _items.Add((item, _nextStamp++));

    /// <summary>Takes out the oldest occurrence of a receiver bound twice.</summary>
    public bool Remove(T item)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (!ReferenceEquals(_items[i].Item, item)) continue;
            _items.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Takes out the newest receiver that matches.</summary>
    public bool RemoveLast(Predicate<T> match)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!match(_items[i].Item)) continue;
            _items.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Calls every receiver with <paramref name="arg"/> in the list's order. Receivers for which
    /// <paramref name="gone"/> answers true are dropped when their turn comes instead of being called.
    /// Pass static lambdas and a value-type or reference argument, so a delivery allocates nothing.
    /// </summary>
    public void Deliver<TArg>(TArg arg, Action<T, TArg> call, Func<T, bool>? gone = null)
    {
        long cut = _nextStamp;
        bool newestFirst = Order == DeliveryOrder.NewestFirst;
        int i = newestFirst ? _items.Count - 1 : 0;
        while (i >= 0 && i < _items.Count)
        {
            var (item, stamp) = _items[i];
            // added during this delivery: only the oldest-first walk meets them, at the end
            if (stamp >= cut) break;
            if (gone != null && gone(item))
            {
                _items.RemoveAt(i);
                if (newestFirst) i--;
                continue;
            }
            int countBefore = _items.Count;
            call(item, arg);
            if (_items.Count == countBefore && i < _items.Count && _items[i].Stamp == stamp) i += newestFirst ? -1 : 1;
            // the list changed under us: go on beside the receiver just called, wherever it is now
            else i = newestFirst ? AtOrBelow(stamp - 1) : AtOrBelow(stamp) + 1;
        }
    }

    // the index of the newest entry whose stamp is at most the given one; -1 when there is none
    private int AtOrBelow(long stamp)
    {
        int k = Math.Min(_items.Count - 1, (int)Math.Min(int.MaxValue, stamp));
        while (k >= 0 && _items[k].Stamp > stamp) k--;
        return k;
    }

    public Enumerator GetEnumerator() => new(_items);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private List<(T Item, long Stamp)>.Enumerator _inner;

        internal Enumerator(List<(T Item, long Stamp)> items) => _inner = items.GetEnumerator();

        public readonly T Current => _inner.Current.Item;
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => _inner.MoveNext();
        public readonly void Reset() => throw new NotSupportedException();
        public void Dispose() => _inner.Dispose();
    }
}
