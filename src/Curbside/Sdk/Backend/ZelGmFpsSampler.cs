using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Measures the frame rate over a short stretch of real time: samples the instantaneous rate at a fixed rate, drops
/// samples more than one standard deviation from their mean, and hands the mean of the rest to a callback. One run
/// at a time: a second run asked for during one is refused by the routine service.
/// </summary>
public sealed class ZelGmFpsSampler
{
    private readonly List<float> _snapshots = [];

    public ZelGmFpsSampler()
    {
        Log = new ZelLog("ZelGmFpsSampler", DebugLevels.Info);
    }

    public ZelLog Log { get; }

    /// <summary>The samples of the current or last run, in the order taken.</summary>
    public IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>Takes <paramref name="sampleCount"/> samples at <paramref name="sampleRate"/> per second of real time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count or rate below 1: no mean could ever come.</exception>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentNullException.ThrowIfNull(callback);
        _snapshots.Clear();
        FpsSampler(sampleCount, sampleRate, callback).StartCoroutine();
    }

    /// <summary>Builds (does not start) the sampling routine.</summary>
    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(targetSampleCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentNullException.ThrowIfNull(callback);
        return Sample(targetSampleCount, sampleRate, callback);
    }

    /// <summary>The population standard deviation (divides by n) of the selected values.</summary>
    /// <exception cref="InvalidOperationException">The sequence is empty.</exception>
    public static double StandardDeviation<T>(IEnumerable<T> source, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        T[] items = source as T[] ?? [.. source];
        return StandardDeviation(items, selector, out _);
    }

    /// <summary>
    /// The elements whose selected value lies within <paramref name="k"/> standard deviations of the mean (the
    /// bound included), in order. Lazy: mean and deviation are formed afresh on each pass.
    /// </summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> source, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        return Filter(source, k, selector);
    }

    private static IEnumerable<T> Filter<T>(IEnumerable<T> source, double k, Func<T, double> selector)
    {
        T[] items = source as T[] ?? [.. source];
        double deviation = StandardDeviation(items, selector, out double mean);
        double delta = deviation * k;
        foreach (T item in items)
        {
            if (Math.Abs(selector(item) - mean) <= delta)
            {
                yield return item;
            }
        }
    }

    private static double StandardDeviation<T>(T[] items, Func<T, double> selector, out double mean)
    {
        if (items.Length == 0)
        {
            throw new InvalidOperationException("The sequence holds no elements.");
        }

        double sum = 0;
        foreach (T item in items)
        {
            sum += selector(item);
        }

        mean = sum / items.Length;
        double squares = 0;
        foreach (T item in items)
        {
            double difference = selector(item) - mean;
            squares += difference * difference;
        }

        return Math.Sqrt(squares / items.Length);
    }

    private IEnumerator Sample(int targetSampleCount, int sampleRate, Action<float> callback)
    {
        Wait interval = Wait.RealSeconds(1f / sampleRate);
        while (_snapshots.Count < targetSampleCount)
        {
            yield return interval;
            float delta = GameTime.UnscaledDeltaTime;
            if (delta > 0f)
            {
                _snapshots.Add(1f / delta);
            }
        }

        double total = 0;
        int kept = 0;
        foreach (float sample in SkipOutliers(_snapshots, 1.0, static s => s))
        {
            total += sample;
            kept++;
        }

        callback((float)(total / kept));
    }
}
