namespace Broadside;

/// <summary>
/// List operations that walk by index and fill a result container the caller keeps, so code that runs
/// every frame allocates nothing after its first call. Each walk re-reads the count, so a callback that
/// shortens the list ends the walk early instead of running past the end.
/// </summary>
public static class LinqHelper
{
    public static void Foreach<T>(IList<T> items, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < items.Count; i++) action(items[i]);
    }

    /// <summary>
    /// Clears <paramref name="results"/> (creating it when none) and fills it with the elements that pass,
    /// in order. Given the list itself as the results, it filters that list in place.
    /// </summary>
    public static List<T> Where<T>(IList<T> items, List<T>? results, Func<T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        if (results != null && ReferenceEquals(items, results))
        {
            var kept = 0;
            for (var i = 0; i < results.Count; i++)
            {
                var item = results[i];
                if (func(item)) results[kept++] = item;
            }
            results.RemoveRange(kept, results.Count - kept);
            return results;
        }

        results ??= new List<T>();
        results.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (func(item)) results.Add(item);
        }
        return results;
    }

    /// <summary>
    /// Clears <paramref name="results"/> (creating it when none) and fills it with the mapped elements.
    /// Given the list itself as the results, it maps that list in place.
    /// </summary>
    public static List<TResult> Select<T, TResult>(IList<T> items, List<TResult>? results, Func<T, TResult> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        if (results != null && ReferenceEquals(items, results) && results is List<T> same)
        {
            for (var i = 0; i < same.Count; i++) results[i] = func(same[i]);
            return results;
        }

        results ??= new List<TResult>();
        results.Clear();
        for (var i = 0; i < items.Count; i++) results.Add(func(items[i]));
        return results;
    }

    /// <summary>Clears <paramref name="results"/> (creating it when none) and copies all of <paramref name="source"/> into it.</summary>
    public static List<T> ToList<T>(IEnumerable<T> source, List<T>? results)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Copying a list into itself would clear it first and lose everything.
        if (results != null && ReferenceEquals(source, results)) return results;

        results ??= new List<T>();
        results.Clear();
        if (source is IList<T> list)
        {
            for (var i = 0; i < list.Count; i++) results.Add(list[i]);
        }
        else
        {
            foreach (var item in source) results.Add(item);
        }
        return results;
    }

    /// <summary>
    /// Clears <paramref name="dictionary"/> (creating it when none) and adds every element under its key.
    /// A repeated key throws an <see cref="ArgumentException"/>.
    /// </summary>
    public static Dictionary<TKey, T> ToDictionary<T, TKey>(IList<T> items, Dictionary<TKey, T>? dictionary,
        Func<T, TKey> keySelector) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(keySelector);
        dictionary ??= new Dictionary<TKey, T>();
        dictionary.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            dictionary.Add(keySelector(item), item);
        }
        return dictionary;
    }

    /// <summary><paramref name="seed"/> folded left through the elements.</summary>
    public static T Aggregate<T>(IList<T> items, T seed, Func<T, T, T> accumulator)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(accumulator);
        var result = seed;
        for (var i = 0; i < items.Count; i++) result = accumulator(result, items[i]);
        return result;
    }

    public static bool All<T>(IList<T> items, Func<T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        for (var i = 0; i < items.Count; i++)
            if (!func(items[i])) return false;
        return true;
    }

    public static bool Any<T>(IList<T> items, Func<T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        for (var i = 0; i < items.Count; i++)
            if (func(items[i])) return true;
        return false;
    }

    /// <summary>The first element that passes, or the type's default.</summary>
    public static T? Find<T>(IList<T> items, Func<T, bool> func)
    {
        var index = FindIndex(items, func);
        return index < 0 ? default : items[index];
    }

    /// <summary>The index of the first element that passes, or -1.</summary>
    public static int FindIndex<T>(IList<T> items, Func<T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        for (var i = 0; i < items.Count; i++)
            if (func(items[i])) return i;
        return -1;
    }

    public static T First<T>(IList<T> items)
    {
        RequireElements(items, nameof(First));
        return items[0];
    }

    public static T Last<T>(IList<T> items)
    {
        RequireElements(items, nameof(Last));
        return items[items.Count - 1];
    }

    /// <summary>The largest key, starting from the first element's key and then comparing every element.</summary>
    public static float Max<T>(IList<T> items, Func<T, float> func)
    {
        RequireElements(items, nameof(Max));
        ArgumentNullException.ThrowIfNull(func);
        var max = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            var key = func(items[i]);
            if (key > max) max = key;
        }
        return max;
    }

    /// <inheritdoc cref="Max{T}(IList{T}, Func{T, float})"/>
    public static int Max<T>(IList<T> items, Func<T, int> func)
    {
        RequireElements(items, nameof(Max));
        ArgumentNullException.ThrowIfNull(func);
        var max = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            var key = func(items[i]);
            if (key > max) max = key;
        }
        return max;
    }

    /// <summary>The smallest key, starting from the first element's key and then comparing every element.</summary>
    public static float Min<T>(IList<T> items, Func<T, float> func)
    {
        RequireElements(items, nameof(Min));
        ArgumentNullException.ThrowIfNull(func);
        var min = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            var key = func(items[i]);
            if (key < min) min = key;
        }
        return min;
    }

    /// <inheritdoc cref="Min{T}(IList{T}, Func{T, float})"/>
    public static int Min<T>(IList<T> items, Func<T, int> func)
    {
        RequireElements(items, nameof(Min));
        ArgumentNullException.ThrowIfNull(func);
        var min = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            var key = func(items[i]);
            if (key < min) min = key;
        }
        return min;
    }

    /// <summary>The single-precision sum of the keys, added in list order.</summary>
    public static float Sum<T>(IList<T> items, Func<T, float> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        var sum = 0f;
        for (var i = 0; i < items.Count; i++) sum += func(items[i]);
        return sum;
    }

    /// <summary>
    /// Sorts in place by ascending key and returns the same list. An exchange sort for short lists: keys
    /// are recomputed at every comparison and equal keys may change places.
    /// </summary>
    public static List<T> OrderBy<T, TKey>(List<T> items, Func<T, TKey> func)
    {
        ExchangeSort(items, func);
        return items;
    }

    /// <inheritdoc cref="OrderBy{T, TKey}(List{T}, Func{T, TKey})"/>
    public static T[] OrderBy<T, TKey>(T[] items, Func<T, TKey> func)
    {
        ExchangeSort(items, func);
        return items;
    }

    private static void ExchangeSort<T, TKey>(IList<T> items, Func<T, TKey> func)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(func);
        var comparer = Comparer<TKey>.Default;
        for (var i = 0; i < items.Count; i++)
        {
            var key = func(items[i]);
            for (var j = i + 1; j < items.Count; j++)
            {
                var other = func(items[j]);
                if (comparer.Compare(key, other) > 0)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    key = other;
                }
            }
        }
    }

    private static void RequireElements<T>(IList<T> items, string operation)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new InvalidOperationException(operation + " of an empty list");
    }
}
