using Engine;

namespace Velkor.Core;

/// <summary>Random picks and shuffles over lists, drawn from the engine's random source.</summary>
public static partial class ListExtentions
{
    /// <summary>An element at a uniformly random index; nothing for a missing or empty list.</summary>
    public static T? RandomObject<T>(this List<T>? list)
    {
        if (list is null || list.Count == 0)
        {
            return default;
        }

        return list[RandomRange.Range(0, list.Count)];
    }

    /// <summary>Shuffles the list in place into a random permutation of what it held.</summary>
    public static void Mix<T>(this List<T> list)
    {
        var copy = new List<T>(list);
        list.Clear();
        while (copy.Count > 0)
        {
            var x = copy.RandomObject();
            copy.Remove(x!);
            list.Add(x!);
        }
    }
}
