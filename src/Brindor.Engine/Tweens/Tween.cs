using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// One running tween. It keeps its start and end on the device clock, so its value at any moment does
/// not depend on how the frames fell. The completion fires exactly once, after the final value is set.
/// </summary>
public sealed class Tween
{
    internal Tween(double start, double duration, Ease ease, LoopType loop, Action<float> apply, SceneObject? target)
    {
        StartTime = start;
        Duration = Math.Max(0, duration);
        Ease = ease;
        Loop = loop;
        Apply = apply;
        Target = target;
    }

    public double StartTime { get; }
    public double Duration { get; }
    public double EndTime => StartTime + Duration;
    public Ease Ease { get; }
    public LoopType Loop { get; }
    public SceneObject? Target { get; }
    public bool IsDone { get; private set; }
    public bool IsKilled { get; private set; }

    internal Action<float> Apply;
    internal Action? OnComplete;
    internal Action<float>? OnUpdate;
    internal Action<double, double>? Sweep;
    internal double LastLinear;

    /// <summary>Stops the tween where it is; the completion does not fire.</summary>
    public void Kill()
    {
        IsKilled = true;
        IsDone = true;
    }

    public Tween OnCompleted(Action action)
    {
        OnComplete += action;
        return this;
    }

    public Tween OnUpdated(Action<float> action)
    {
        OnUpdate += action;
        return this;
    }

    /// <summary>Linear progress 0..1 at a device time (before easing), honouring the loop type.</summary>
    public double LinearAt(double time)
    {
        if (Duration <= 0) return 1;
        double raw = (time - StartTime) / Duration;
        if (raw <= 0) return 0;
        switch (Loop)
        {
            case LoopType.Loop: return raw - Math.Floor(raw);
            case LoopType.PingPong:
                double m = raw % 2;
                return m <= 1 ? m : 2 - m;
            default: return Math.Min(raw, 1);
        }
    }

    public float EasedAt(double time) => Easing.Apply(Ease, (float)LinearAt(time));

    internal void Step(double now)
    {
        if (IsDone) return;
        if (Target != null && Target.IsDestroyed) { Kill(); return; }
        double linear = LinearAt(now);
        bool finished = Loop == LoopType.None && (Duration <= 0 || now >= EndTime);
        if (finished) linear = 1;
        Sweep?.Invoke(LastLinear, linear);
        LastLinear = linear;
        float eased = Easing.Apply(Ease, (float)linear);
        Apply(eased);
        OnUpdate?.Invoke(eased);
        if (finished)
        {
            IsDone = true;
            OnComplete?.Invoke();
        }
    }
}

/// <summary>How long a movement takes: a fixed time, or a speed over its length.</summary>
public readonly record struct TweenTiming(float Seconds, float Speed)
{
    public static TweenTiming ByTime(float seconds) => new(seconds, 0);
    public static TweenTiming BySpeed(float unitsPerSecond) => new(0, unitsPerSecond);
    public double DurationFor(float length) => Speed > 0 ? length / Speed : Seconds;
}

/// <summary>A movement request in the form callers write it: path or single position, speed or time, named callbacks.</summary>
public sealed class MoveArgs
{
    public Vector2[]? Path { get; init; }
    public Vector2? Position { get; init; }
    /// <summary>When set, the duration is the walk's length divided by this, and Time does not apply.</summary>
    public float? Speed { get; init; }
    public float Time { get; init; } = 1f;
    public string EaseType { get; init; } = "linear";
    public string LoopType { get; init; } = "none";
    public string? OnComplete { get; init; }
    public SceneObject? OnCompleteTarget { get; init; }
}
