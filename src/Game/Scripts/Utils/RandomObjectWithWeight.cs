namespace Velkor.Core;

/// <summary>An element of a weighted random pick.</summary>
public interface IWeightRandomInfo
{
    /// <summary>The relative weight of the element; 0 or less (or not a number) is never picked.</summary>
    float Weight { get; }
}

/// <summary>List operations shared by the game code.</summary>
public static partial class ListExtentions
{
    /// <summary>
    /// One element chosen with a probability proportional to its weight, or nothing for an empty list
    /// (or one whose weights are all 0). Uses the shared generator.
    /// </summary>
    public static T? RandomObjectWithWeight<T>(this IList<T?>? list)
        where T : class, IWeightRandomInfo =>
        RandomObjectWithWeight(list, Random.Shared);

    /// <summary>The weighted pick with a given generator (a seeded one gives a repeatable draw).</summary>
    public static T? RandomObjectWithWeight<T>(this IList<T?>? list, Random random)
        where T : class, IWeightRandomInfo
    {
        ArgumentNullException.ThrowIfNull(random);
        if (list is null || list.Count == 0)
        {
            return null;
        }

        var total = TotalWeight(list);
        return ObjectAtWeight(list, RandomInclusive(random, total));
    }

    /// <summary>
    /// The first element whose running sum of weights exceeds <paramref name="r"/>: over the weights
    /// 1, 0, 3 the first element for r in [0, 1), the third for r in [1, 4), nothing for r = 4.
    /// Absent elements and weights of 0 or less (or not a number) add nothing and are never returned.
    /// </summary>
    public static T? ObjectAtWeight<T>(IList<T?>? list, float r)
        where T : class, IWeightRandomInfo
    {
        if (list is null)
        {
            return null;
        }

        var sum = 0f;
        foreach (var item in list)
        {
            var weight = WeightOf(item);
            if (weight <= 0f)
            {
                continue;
            }

            sum += weight;
            if (r < sum)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>A uniformly distributed float in [0, <paramref name="max"/>], both ends included.</summary>
    public static float RandomInclusive(Random random, float max)
    {
        ArgumentNullException.ThrowIfNull(random);
        const int steps = 1 << 24;
        return random.Next(0, steps + 1) / (float)steps * max;
    }

    private static float TotalWeight<T>(IList<T?> list)
        where T : class, IWeightRandomInfo
    {
        var total = 0f;
        foreach (var item in list)
        {
            total += Math.Max(0f, WeightOf(item));
        }

        return total;
    }

    // Negative and not-a-number weights would make the running sums go backwards; they count as 0.
    private static float WeightOf<T>(T? item)
        where T : class, IWeightRandomInfo =>
        item is null || float.IsNaN(item.Weight) ? 0f : Math.Max(0f, item.Weight);
}
