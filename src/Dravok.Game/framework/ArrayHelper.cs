namespace Common;

/// <summary>Picking and filtering over arrays, in array order.</summary>
public static class ArrayHelper
{
    /// <summary>The element with the smallest key; ties keep the earlier one. An empty array gives the default.</summary>
    public static T? GetMin<T, TKey>(T[] array, Func<T, TKey> key)
    {
        if (array == null || array.Length == 0) return default;
        var comparer = Comparer<TKey>.Default;
        T best = array[0];
        TKey bestKey = key(best);
        for (int i = 0; i < array.Length; i++)
        {
            var k = key(array[i]);
            if (comparer.Compare(bestKey, k) > 0)
            {
                best = array[i];
                bestKey = k;
            }
        }
        return best;
    }

    /// <summary>The elements the predicate accepts; one it throws on is left out and the walk goes on.</summary>
    public static T[] FindAll<T>(T[] array, Func<T, bool> predicate)
    {
        if (array == null || array.Length == 0) return Array.Empty<T>();
        var list = new List<T>(array.Length);
        foreach (var item in array)
        {
            try
            {
                if (predicate(item)) list.Add(item);
            }
            catch (Exception ex)
            {
                Dravok.Engine.Log.Exception(ex, "ArrayHelper.FindAll predicate");
            }
        }
        return list.ToArray();
    }
}
