namespace Curbside.WindowBench;

/// <summary>
/// Frame times in milliseconds, summarised as percentiles. Room for <paramref name="capacity"/> samples is made up
/// front, so adding them while frames are measured allocates nothing (and is not counted as the game's garbage).
/// </summary>
internal sealed class FrameStats(int capacity)
{
    private readonly List<double> _samples = new(capacity);

    public int Count => _samples.Count;

    public void Add(double milliseconds) => _samples.Add(milliseconds);

    public double Percentile(double share)
    {
        if (_samples.Count == 0)
        {
            return 0;
        }

        var sorted = _samples.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * sorted.Length), 0, sorted.Length - 1)];
    }

    public double Median => Percentile(0.5);

    public string Describe() =>
        $"median {Median:F2} ms, p90 {Percentile(0.9):F2} ms, p99 {Percentile(0.99):F2} ms, max {Percentile(1):F2} ms ({1000 / Math.Max(Median, 1e-3):F0} fps)";
}
