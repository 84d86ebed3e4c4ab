using System.Collections;

namespace Dravok.Game.Framework;

/// <summary>
/// The receivers of one message, called newest first. Both the area bus and the named messages deliver
/// through it, so a receiver that adds or removes receivers while it is called sees the same rules on
/// either bus: nobody is called twice in one delivery, nobody added during it is called in it, and one
/// removed before its turn is skipped.
/// </summary>
public sealed class DeliveryList<T> : IReadOnlyList<T>
    where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item) => _items.Add(item);

    /// <summary>Takes out the oldest occurrence of a receiver bound twice.</summary>
    public bool Remove(T item) => _items.Remove(item);

    public bool RemoveLast(Predicate<T> match)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!match(_items[i])) continue;
            _items.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Calls every receiver with <paramref name="arg"/>, newest first. Receivers for which
    /// <paramref name="gone"/> answers true are dropped when their turn comes instead of being called.
    /// Pass static lambdas and a value-type argument, so a delivery allocates nothing.
    /// </summary>
    public void Deliver<TArg>(TArg arg, Action<T, TArg> call, Func<T, bool>? gone = null)
    {
        int i = _items.Count - 1;
        while (i >= 0)
        {
            // receivers removed during the walk can leave the index past the end
            if (i >= _items.Count) { i = _items.Count - 1; continue; }
            var item = _items[i];
            if (gone != null && gone(item))
            {
                _items.RemoveAt(i);
                i--;
                continue;
            }
            int countBefore = _items.Count;
            call(item, arg);
            if (_items.Count == countBefore && ReferenceEquals(_items[i], item)) { i--; continue; }
            // the list changed under us: go on below the receiver just called, wherever it is now
            int at = LastIndexAtOrBelow(item, i);
            i = (at >= 0 ? at : Math.Min(i, _items.Count)) - 1;
        }
    }

    private int LastIndexAtOrBelow(T item, int start)
    {
        for (int k = Math.Min(start, _items.Count - 1); k >= 0; k--)
            if (ReferenceEquals(_items[k], item)) return k;
        return -1;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
