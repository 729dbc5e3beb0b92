using System.Collections;

namespace Brindor.Engine;

/// <summary>Waits a routine can yield. Yielding null waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame the condition holds (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }

    // The iterator running now, and the ones it was nested in (most routines never nest, so no stack).
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _outer;

    internal void Enter(IEnumerator nested)
    {
        if (Top != null) (_outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    internal void Leave() => Top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
    internal double WakeScaled = double.NegativeInfinity;
    internal double WakeUnscaled = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal Routine? Awaiting;
    internal bool NextFrame;
    internal long ResumeNotBeforeFrame;
}
