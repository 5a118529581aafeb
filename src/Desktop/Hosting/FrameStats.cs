using System.Globalization;

namespace Desktop.Hosting;

/// <summary>Frame times of a benchmark run, in milliseconds, and the figures it prints.</summary>
public sealed class FrameStats
{
    private readonly List<double> _milliseconds;

    /// <param name="capacity">The frames expected, kept room for beforehand so that adding one allocates nothing.</param>
    public FrameStats(int capacity = 0) => _milliseconds = new List<double>(capacity);

    public int Count => _milliseconds.Count;

    public void Add(double milliseconds) => _milliseconds.Add(milliseconds);

    public double Mean => _milliseconds.Count == 0 ? 0 : _milliseconds.Average();

    /// <summary>The 99th percentile: the smallest frame time that at least 99 % of the frames do not exceed (nearest rank).</summary>
    public double Percentile99 => Percentile(0.99);

    public double Percentile(double fraction)
    {
        if (_milliseconds.Count == 0)
        {
            return 0;
        }

        var sorted = _milliseconds.Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The line a benchmark prints: "bench: 600 frames, 85 shapes, 14 interface items, mean 1.234 ms, p99 2.345 ms".</summary>
    public string Report(string name, int shapes, int interfaceItems) => string.Create(
        CultureInfo.InvariantCulture,
        $"{name}: {Count} frames, {shapes} shapes, {interfaceItems} interface items, mean {Mean:0.000} ms, p99 {Percentile99:0.000} ms");
}
