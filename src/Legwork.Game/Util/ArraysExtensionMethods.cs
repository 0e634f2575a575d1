namespace Legwork.Game.Util;

/// <summary>
/// Generic index lists, random permutations and picks, grouping and counting over arrays and lists.
/// Every draw goes through the shared random source so seeded runs repeat. Inputs are never changed.
/// </summary>
public static class ArraysExtensionMethods
{
    private static int R(int n) => SharedRandom.Below(n);

    public static List<int> GetIndexesAsList<T>(this T[]? array)
    {
        var list = new List<int>(array?.Length ?? 0);
        if (array == null) return list;
        for (var i = 0; i < array.Length; i++) list.Add(i);
        return list;
    }

    /// <summary>
    /// Each index inserted at a random position below the current length, so an index never goes to
    /// the end: 0 always ends last (and two elements always give 1, 0).
    /// </summary>
    public static List<int> GetScrambledIndexList<T>(this T[]? array)
    {
        var list = new List<int>(array?.Length ?? 0);
        if (array == null) return list;
        for (var i = 0; i < array.Length; i++) list.Insert(R(list.Count), i);
        return list;
    }

    public static int[] GetScrambledIndexes<T>(this T[]? array) => GetScrambledIndexList(array).ToArray();

    /// <summary>A uniformly random permutation: each slot draws from the indexes not yet used.</summary>
    public static T[] Scrambled<T>(this T[] array)
    {
        var pool = GetIndexesAsList(array);
        var result = new T[array.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var k = R(pool.Count);
            result[i] = array[pool[k]];
            pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>
    /// Up to <paramref name="amount"/> random picks, never more than the array holds, even with
    /// repetition allowed.
    /// </summary>
    public static T[] GetRandomElements<T>(this T[] array, int amount, bool repeatElements)
    {
        if (amount <= 0) return [];
        var pool = GetIndexesAsList(array);
        var result = new T[Math.Min(array.Length, amount)];
        for (var i = 0; i < result.Length; i++)
        {
            var k = R(pool.Count);
            result[i] = array[pool[k]];
            if (!repeatElements) pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>Random picks over all the arrays taken as one, never more than their total length.</summary>
    public static T[] JoinArraysAndGetRandomElements<T>(this List<T[]>? arrayList, int amount, bool repeatElements)
    {
        if (arrayList == null || amount <= 0 || arrayList.Count == 0) return [];
        var total = 0;
        foreach (var a in arrayList) total += a.Length;
        var pool = new List<int>(total);
        for (var i = 0; i < total; i++) pool.Add(i);

        var result = new T[Math.Min(amount, total)];
        for (var i = 0; i < result.Length; i++)
        {
            var k = R(pool.Count);
            var j = pool[k];
            var a = 0;
            while (j >= arrayList[a].Length)
            {
                j -= arrayList[a].Length;
                a++;
            }
            result[i] = arrayList[a][j];
            if (!repeatElements) pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>
    /// Groups equal elements (under <paramref name="sortComparison"/>) in ascending order of the
    /// groups' first elements; each group keeps array order.
    /// </summary>
    public static List<T>[] ToSortedLists<T>(this T[] array, Comparison<T> sortComparison)
    {
        if (array.Length == 0) return [];
        var groups = new List<List<T>> { new() { array[0] } };
        for (var i = 1; i < array.Length; i++)
        {
            var e = array[i];
            for (var g = 0; g < groups.Count; g++)
            {
                var order = sortComparison(e, groups[g][0]);
                if (order < 0)
                {
                    groups.Insert(g, [e]);
                    break;
                }
                if (order == 0)
                {
                    groups[g].Add(e);
                    break;
                }
                if (g == groups.Count - 1)
                {
                    groups.Add([e]);
                    break;
                }
            }
        }
        return groups.ToArray();
    }

    public static int CountElements<T>(this T[] array, T element)
    {
        var comparer = EqualityComparer<T>.Default;
        var count = 0;
        foreach (var e in array)
            if (comparer.Equals(e, element)) count++;
        return count;
    }

    public static int CountElements<T>(this List<T> array, T element)
    {
        var comparer = EqualityComparer<T>.Default;
        var count = 0;
        foreach (var e in array)
            if (comparer.Equals(e, element)) count++;
        return count;
    }
}
