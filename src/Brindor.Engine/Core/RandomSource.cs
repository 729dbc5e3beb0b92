namespace Brindor.Engine;

/// <summary>Uniform random numbers for game code. Tests seed it or replace it with a scripted source.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);
}

public sealed class SeededRandom : IRandomSource
{
#pragma warning disable RS0030 // the one place the engine wraps the standard generator
    private readonly System.Random _random;

    public SeededRandom(int seed) => _random = new System.Random(seed);
    public SeededRandom() => _random = new System.Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
#pragma warning restore RS0030
}

/// <summary>Answers from a queue the test fills; falls back to another source when the queue runs dry.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<double> _next = new();
    private readonly IRandomSource _fallback;

    public ScriptedRandom(IRandomSource? fallback = null) => _fallback = fallback ?? new SeededRandom(1);

    /// <summary>Queue exact answers; an integer answer outside the asked range is clamped into it.</summary>
    public ScriptedRandom Enqueue(params double[] values)
    {
        foreach (var v in values) _next.Enqueue(v);
        return this;
    }

    public int Pending => _next.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (!_next.TryDequeue(out var v)) return _fallback.Range(minInclusive, maxExclusive);
        return (int)Math.Clamp(Math.Round(v), minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (!_next.TryDequeue(out var v)) return _fallback.Range(minInclusive, maxInclusive);
        return Math.Clamp((float)v, minInclusive, maxInclusive);
    }
}
