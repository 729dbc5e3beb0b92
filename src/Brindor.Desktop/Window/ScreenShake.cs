using System.Numerics;

namespace Brindor.Desktop.Window;

/// <summary>The desktop's stand-in for vibration: the canvas trembles for a moment and settles.</summary>
public sealed class ScreenShake
{
    public const double Duration = 0.3;
    public const float Amplitude = 8f;

    private double _startedAt = double.NegativeInfinity;

    public void Start(double now) => _startedAt = now;

    public bool Active(double now) => now - _startedAt < Duration;

    /// <summary>The canvas offset (canvas units) at this moment: a fast wobble that fades to nothing.</summary>
    public Vector2 Offset(double now)
    {
        double t = now - _startedAt;
        if (t < 0 || t >= Duration) return Vector2.Zero;
        float fade = (float)(1 - t / Duration);
        float a = Amplitude * fade * fade;
        return new Vector2(a * MathF.Sin((float)t * 95f), a * 0.6f * MathF.Cos((float)t * 70f));
    }
}
