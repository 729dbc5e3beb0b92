namespace Brindor.Bench.Relay;

/// <summary>
/// Delivery latencies in microseconds: 1 µs steps below 1 ms, 10 µs steps below 100 ms, 1 ms steps below 30 s,
/// then one overflow bucket, so a run that stalls shows by how much.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int FineLimit = 1_000;
    private const int MediumStep = 10;
    private const int MediumLimit = 100_000;
    private const int CoarseStep = 1_000;
    private const int CoarseLimit = 30_000_000;
    private const int MediumBuckets = (MediumLimit - FineLimit) / MediumStep;
    private const int CoarseBuckets = (CoarseLimit - MediumLimit) / CoarseStep;
    private readonly long[] _buckets = new long[FineLimit + MediumBuckets + CoarseBuckets + 1];

    public long Count { get; private set; }

    public void Add(double microseconds)
    {
        long us = (long)microseconds;
        int bucket = us < 0 ? 0
            : us < FineLimit ? (int)us
            : us < MediumLimit ? FineLimit + (int)((us - FineLimit) / MediumStep)
            : us < CoarseLimit ? FineLimit + MediumBuckets + (int)((us - MediumLimit) / CoarseStep)
            : _buckets.Length - 1;
        _buckets[bucket]++;
        Count++;
    }

    public void AddAll(LatencyHistogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
    }

    /// <summary>"index:count" pairs of the buckets that hold something.</summary>
    public string Save() => string.Join(',', _buckets.Select((n, i) => (n, i)).Where(b => b.n > 0).Select(b => $"{b.i}:{b.n}"));

    public static LatencyHistogram Load(string text)
    {
        var h = new LatencyHistogram();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = pair.IndexOf(':');
            long n = long.Parse(pair[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            h._buckets[int.Parse(pair[..colon], System.Globalization.CultureInfo.InvariantCulture)] += n;
            h.Count += n;
        }
        return h;
    }

    /// <summary>The latency at or below which the given fraction of deliveries fell, in milliseconds; past 30 s it is infinite.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return UpperBoundMicros(i) / 1000.0;
        }
        return UpperBoundMicros(_buckets.Length - 1) / 1000.0;
    }

    /// <summary>The slowest delivery, to its bucket's upper bound, in milliseconds.</summary>
    public double Max => Percentile(1.0);

    private static double UpperBoundMicros(int bucket) =>
        bucket < FineLimit ? bucket + 1
        : bucket < FineLimit + MediumBuckets ? FineLimit + (bucket - FineLimit + 1) * MediumStep
        : bucket < LastBucket ? MediumLimit + (bucket - FineLimit - MediumBuckets + 1) * (double)CoarseStep
        : double.PositiveInfinity;

    private const int LastBucket = FineLimit + MediumBuckets + CoarseBuckets;
}
