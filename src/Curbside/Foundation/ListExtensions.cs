using System.Collections;
using Curbside.Engine.Timing;

namespace Curbside.Foundation;

/// <summary>Random picks, shuffles, sub-lists and identity search over lists; randomness from the engine.</summary>
public static class ListExtensions
{
    private const int MaxRejectedPicks = 100;

    /// <summary>
    /// A random element the predicate accepts, tried up to 100 times; after that (or without a predicate) any
    /// random element. An empty list fails with an out-of-range error.
    /// </summary>
    public static T GetRandomElement<T>(this IList<T> list, Func<T, bool>? predicate = null) =>
        GetRandomElement(list, 0, list.Count, predicate);

    /// <summary>As above, with every pick in [<paramref name="startIndex"/>, <paramref name="endIndex"/>).</summary>
    public static T GetRandomElement<T>(this IList<T> list, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (predicate != null)
        {
            for (int i = 0; i < MaxRejectedPicks; i++)
            {
                T candidate = list[Pick(startIndex, endIndex)];
                if (predicate(candidate))
                {
                    return candidate;
                }
            }
        }

        return list[Pick(startIndex, endIndex)];
    }

    /// <summary>Forward Fisher–Yates shuffle in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = GameRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// The elements from <paramref name="startIndex"/> up to, not including, index <paramref name="count"/>: the
    /// third argument is an end index, as the callers use it.
    /// </summary>
    public static List<T> Subset<T>(this IList<T> list, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>(Math.Max(0, count - startIndex));
        for (int i = startIndex; i < count; i++)
        {
            result.Add(list[i]);
        }

        return result;
    }

    /// <summary>The first index holding the very object <paramref name="o"/>, or -1.</summary>
    public static int IndexOf(this IList list, object? o)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], o))
            {
                return i;
            }
        }

        return -1;
    }

    private static int Pick(int startIndex, int endIndex)
    {
        // An empty range has no element: make it fail as indexing an empty list does.
        if (endIndex <= startIndex)
        {
            throw new ArgumentOutOfRangeException(nameof(endIndex), "There is no element to pick from an empty range.");
        }

        return GameRandom.Range(startIndex, endIndex);
    }
}
