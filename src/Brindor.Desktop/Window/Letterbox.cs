using System.Numerics;

namespace Brindor.Desktop.Window;

/// <summary>
/// How the fixed canvas sits in a window of any size: scaled evenly to the largest size that fits,
/// centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Canvas)
{
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        if (canvas.X <= 0 || canvas.Y <= 0) throw new ArgumentOutOfRangeException(nameof(canvas), "The canvas needs a size.");
        if (window.X <= 0 || window.Y <= 0) return new Letterbox(0, Vector2.Zero, canvas);
        float scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        Vector2 size = canvas * scale;
        return new Letterbox(scale, (window - size) / 2, canvas);
    }

    /// <summary>The canvas's rectangle in window pixels.</summary>
    public (Vector2 Min, Vector2 Size) Destination => (Offset, Canvas * Scale);

    public Vector2 CanvasToWindow(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    /// <summary>The canvas point under a window pixel; points over the bars fall outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint) =>
        Scale <= 0 ? new Vector2(-1, -1) : (windowPoint - Offset) / Scale;

    public bool OnCanvas(Vector2 windowPoint)
    {
        var p = WindowToCanvas(windowPoint);
        return p.X >= 0 && p.Y >= 0 && p.X <= Canvas.X && p.Y <= Canvas.Y;
    }
}
