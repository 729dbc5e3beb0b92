using System.Numerics;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// The parts of the canvas that changed since the last frame, as a few rectangles in canvas units, or the
/// whole canvas. Rectangles close to each other are merged: drawing one larger area costs less than
/// several passes over the scene, and many small ones soon cost more than the whole.
/// </summary>
public sealed class Damage
{
    /// <summary>More rectangles than this are merged into their bounds.</summary>
    public const int MaxRects = 8;
    /// <summary>Rectangles nearer than this (canvas units) are drawn as one.</summary>
    public const float MergeGap = 24;

    private readonly List<RectF> _rects = new();
    private readonly Vector2 _canvas;

    public Damage(Vector2 canvas) => _canvas = canvas;

    public bool Full { get; private set; }
    public bool IsEmpty => !Full && _rects.Count == 0;
    public IReadOnlyList<RectF> Rects => _rects;

    public void Clear()
    {
        Full = false;
        _rects.Clear();
    }

    public void AddFull()
    {
        Full = true;
        _rects.Clear();
    }

    public void Add(RectF rect)
    {
        if (Full) return;
        rect = rect.Snapped().Intersect(new RectF(0, 0, _canvas.X, _canvas.Y));
        if (rect.IsEmpty) return;
        // Merging can make a rectangle reach others: keep merging until nothing is near.
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Inflate(MergeGap).Overlaps(rect)) continue;
            rect = rect.Union(_rects[i]);
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(rect);
        if (_rects.Count > MaxRects)
        {
            var all = _rects[0];
            for (int i = 1; i < _rects.Count; i++) all = all.Union(_rects[i]);
            _rects.Clear();
            _rects.Add(all);
        }
        float area = 0;
        foreach (var r in _rects) area += r.Width * r.Height;
        if (area > 0.6f * _canvas.X * _canvas.Y) AddFull();
    }
}
