/*
 * Turns linear progress into eased progress, and the names callers write into the enum values that
 * choose a curve and a repetition. Parsing ignores case and reads null as an empty name, which
 * means linear or no loop, while an unknown name throws.
 */
namespace Brindor.Engine;

public enum Ease { Linear, EaseInOut, Elastic, EaseOut, EaseIn }

public enum LoopType { None, Loop, PingPong }

public static class Easing
{
    /// <summary>Maps linear progress 0..1 to eased progress; elastic overshoots and settles at 1.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseIn: return t * t;
            // EaseIn mirrored: at t = 0.5 it has already covered 0.75 of the way, where EaseIn has
            // covered 0.25.
            case Ease.EaseOut: return 1 - (1 - t) * (1 - t);
            case Ease.EaseInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.Elastic:
                // The formula below does not end exactly on 1 (at t = 1 it gives about 1.0005), so
                // both ends are returned as they are.
                if (t == 0f || t == 1f) return t;
                const float period = 0.3f;
                // A sine that decays around 1: at t = 0.15 the sine peaks and the result is about
                // 1.35.
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - period / 4) * (2 * MathF.PI) / period) + 1;
            default: return t;
        }
    }

    /// <summary>Ease names as callers write them ("linear", "elastic", "easeInOutSine" …).</summary>
    public static Ease Parse(string? name) => (name ?? "").ToLowerInvariant() switch
    {
        "" or "linear" => Ease.Linear,
        "elastic" or "easeoutelastic" or "spring" => Ease.Elastic,
        "easeinout" or "easeinoutsine" or "easeinoutquad" or "easeinoutcubic" => Ease.EaseInOut,
        "easeout" or "easeoutquad" or "easeoutsine" or "easeoutcubic" => Ease.EaseOut,
        "easein" or "easeinquad" or "easeinsine" or "easeincubic" => Ease.EaseIn,
        _ => throw new ArgumentException($"Unknown ease '{name}'.", nameof(name)),
    };

    public static LoopType ParseLoop(string? name) => (name ?? "").ToLowerInvariant() switch
    {
        "" or "none" => LoopType.None,
        "loop" => LoopType.Loop,
        "pingpong" => LoopType.PingPong,
        _ => throw new ArgumentException($"Unknown loop type '{name}'.", nameof(name)),
    };
}
