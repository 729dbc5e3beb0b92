namespace Brindor.Bench.Relay;

/// <summary>Delivery latencies in microseconds: 1 µs steps below 1 ms, 10 µs steps below 100 ms, then one overflow bucket.</summary>
internal sealed class LatencyHistogram
{
    private const int FineLimit = 1_000;
    private const int CoarseStep = 10;
    private const int CoarseLimit = 100_000;
    private readonly long[] _buckets = new long[FineLimit + (CoarseLimit - FineLimit) / CoarseStep + 1];

    public long Count { get; private set; }

    public void Add(double microseconds)
    {
        long us = (long)microseconds;
        int bucket = us < 0 ? 0
            : us < FineLimit ? (int)us
            : us < CoarseLimit ? FineLimit + (int)((us - FineLimit) / CoarseStep)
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

    /// <summary>The latency at or below which the given fraction of deliveries fell, in milliseconds.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return UpperBoundMicros(i) / 1000.0;
        }
        return UpperBoundMicros(_buckets.Length - 1) / 1000.0;
    }

    private static double UpperBoundMicros(int bucket) =>
        bucket < FineLimit ? bucket + 1 : FineLimit + (bucket - FineLimit + 1) * CoarseStep;
}
