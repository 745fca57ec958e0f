/*
 * Collects frame durations in milliseconds and works out the statistics on demand, sorting a copy
 * for each percentile so the list keeps its arrival order.
 */
using System.Globalization;

namespace Thornwake.Window;

/// <summary>Frame durations of a run, summarised as mean, median, 95th percentile and worst.</summary>
public sealed class FrameTimes
{
    readonly List<double> _ms = new();

    public int Count => _ms.Count;
    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.Order().ToArray();
        // Nearest rank turned into an index: 10 samples at p 95 give 9.5, rounded up to 10, so
        // index 9; p 0 gives -1, which the clamp raises to 0.
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        double mean = Mean;
        return string.Create(c, $"frames {Count}  mean {mean:F2} ms  median {Percentile(50):F2} ms  p95 {Percentile(95):F2} ms  worst {Percentile(100):F2} ms  ({(mean > 0 ? 1000 / mean : 0):F0} fps)");
    }
}
