using System.Numerics;
using Brindor.Desktop.Rendering.Glyphs;
using Brindor.Engine;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// Where each glyph of a text goes inside its rectangle: lines broken at the width (at spaces, or inside
/// a word too long for a line) by the widths the shaper gives, each line shaped in the order it shows
/// (right-to-left runs included), aligned, and shrunk to fit when asked. Built once per change of the
/// text or its box and reused every frame; the buffers grow and are kept. The text itself is never
/// changed: positions point back into it, so a caret can stand at any of its characters.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.15f;
    /// <summary>Best fit never shrinks below this size (canvas units), unless the text asked for less.</summary>
    public const float MinBestFitSize = 6f;

    /// <summary>One placed glyph: what to draw, where its pen stands (top of its line), and its place in the text.</summary>
    public readonly record struct Placed(int Face, uint Glyph, Vector2 Position, int Cluster, float Advance, bool RightToLeft);

    private Placed[] _glyphs = new Placed[32];
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<(int Start, int End, float Top, float Left, int First, int Last)> _placedLines = new();
    private readonly List<ShapedGlyph> _shaped = new();
    private float[] _unit = new float[32];
    private string _work = "";

    // What the layout was built from; a change of any of them rebuilds it.
    private string? _text;
    private float _fontSize;
    private Vector2 _box;
    private TextAnchor _alignment;
    private bool _wrap, _bestFit;
    private ITextShaper? _shaper;

    /// <summary>Glyphs placed (spaces are not placed).</summary>
    public int Count { get; private set; }
    public ReadOnlySpan<Placed> Glyphs => _glyphs.AsSpan(0, Count);
    /// <summary>The font size used, smaller than asked when best fit shrank it.</summary>
    public float Size { get; private set; }
    public int LineCount => _lines.Count;
    public float LineHeight => Size * LineSpacing;
    /// <summary>Where a caret after the last character would stand (top of its line).</summary>
    public Vector2 End => CaretAt(_work.Length);
    public Vector2 Extent { get; private set; }
    /// <summary>Where the drawn glyphs can leave ink, set by whoever draws them (it depends on the glyphs' pictures).</summary>
    public RectF Ink { get; set; }

    /// <summary>Builds the layout unless it already stands for exactly these inputs. Returns whether it rebuilt.</summary>
    public bool Update(string text, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, bool bestFit, ITextShaper shaper)
    {
        if (ReferenceEquals(shaper, _shaper) && fontSize == _fontSize && box == _box && alignment == _alignment
            && wrap == _wrap && bestFit == _bestFit && string.Equals(text, _text, StringComparison.Ordinal))
            return false;
        _text = text;
        _fontSize = fontSize;
        _box = box;
        _alignment = alignment;
        _wrap = wrap;
        _bestFit = bestFit;
        _shaper = shaper;
        Build(text, fontSize, box, alignment, wrap, bestFit, shaper);
        return true;
    }

    private void Build(string text, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, bool bestFit, ITextShaper shaper)
    {
        // Tabs show as spaces; a carriage return is a line break like any other. Lengths stay as typed.
        _work = text.Replace('\t', ' ').Replace('\r', '\n');
        MeasureUnits(shaper);
        float size = Math.Max(fontSize, 0f);
        if (bestFit && size > 0 && !Fits(size, box, wrap))
        {
            // The largest whole size that fits, searched between the floor and the asked size.
            int lo = (int)MathF.Ceiling(Math.Min(MinBestFitSize, size)), hi = (int)MathF.Floor(size);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, box, wrap)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        Size = size;
        BreakLines(size, wrap ? box.X : float.PositiveInfinity);
        Place(size, box, alignment, shaper);
    }

    /// <summary>Each character's share of its line's width at size 1: a shaped glyph's advance counts at the character it starts from.</summary>
    private void MeasureUnits(ITextShaper shaper)
    {
        int n = _work.Length;
        if (_unit.Length < n) _unit = new float[Math.Max(n, _unit.Length * 2)];
        Array.Clear(_unit, 0, n);
        for (int start = 0; start <= n;)
        {
            int end = _work.IndexOf('\n', start);
            if (end < 0) end = n;
            _shaped.Clear();
            shaper.Shape(_work, start, end, 1f, _shaped);
            foreach (var g in _shaped)
                if (g.Cluster >= start && g.Cluster < end) _unit[g.Cluster] += g.Advance;
            start = end + 1;
        }
    }

    private bool Fits(float size, Vector2 box, bool wrap)
    {
        BreakLines(size, wrap ? box.X : float.PositiveInfinity);
        if (_lines.Count * size * LineSpacing > box.Y + 0.01f) return false;
        foreach (var line in _lines)
            if (line.Width > box.X + 0.01f) return false;
        return true;
    }

    private void BreakLines(float size, float maxWidth)
    {
        _lines.Clear();
        int n = _work.Length;
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < n; i++)
        {
            char c = _work[i];
            if (c == '\n')
            {
                _lines.Add((start, i, TrimmedWidth(start, i, width, size)));
                start = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            float advance = _unit[i] * size;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += advance;
                continue;
            }
            // Only where a character starts a glyph: a line never splits one in two.
            if (advance > 0 && width + advance > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    _lines.Add((start, lastSpace, TrimmedWidth(start, lastSpace, widthAtSpace, size)));
                    start = lastSpace + 1;
                    width = Measure(start, i, size);
                }
                else
                {
                    _lines.Add((start, i, width));
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        _lines.Add((start, n, TrimmedWidth(start, n, width, size)));
    }

    private float Measure(int from, int to, float size)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += _unit[i] * size;
        return w;
    }

    /// <summary>A line's width without the spaces at its end, which alignment should not see.</summary>
    private float TrimmedWidth(int start, int end, float width, float size)
    {
        for (int i = end - 1; i >= start && _work[i] == ' '; i--) width -= _unit[i] * size;
        return Math.Max(width, 0);
    }

    private int TrimmedEnd(int start, int end)
    {
        while (end > start && _work[end - 1] == ' ') end--;
        return end;
    }

    private void Place(float size, Vector2 box, TextAnchor alignment, ITextShaper shaper)
    {
        float lineHeight = size * LineSpacing;
        float total = _lines.Count * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (box.Y - total) / 2, _ => box.Y - total };
        top += (lineHeight - size) / 2;
        int count = 0;
        float maxWidth = 0;
        _placedLines.Clear();
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, stop, width) = _lines[l];
            maxWidth = Math.Max(maxWidth, width);
            float left = column switch { 0 => 0, 1 => (box.X - width) / 2, _ => box.X - width };
            float y = top + l * lineHeight;
            _shaped.Clear();
            shaper.Shape(_work, start, TrimmedEnd(start, stop), size, _shaped);
            int first = count;
            float x = left;
            foreach (var g in _shaped)
            {
                if (g.Cluster < 0 || g.Cluster >= _work.Length || _work[g.Cluster] != ' ')
                {
                    if (count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    _glyphs[count++] = new Placed(g.Face, g.Glyph, new Vector2(x, y) + g.Offset, g.Cluster, g.Advance, g.RightToLeft);
                }
                x += g.Advance;
            }
            _placedLines.Add((start, stop, y, left, first, count));
        }
        Count = count;
        Extent = new Vector2(maxWidth, total);
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> (or after the last one, at the text's
    /// length) stands, top of its line: at the edge of the glyph the character starts, its left edge in a
    /// left-to-right run and its right edge in a right-to-left one.
    /// </summary>
    public Vector2 CaretAt(int index)
    {
        if (_placedLines.Count == 0) return Vector2.Zero;
        index = Math.Clamp(index, 0, _work.Length);
        int line = _placedLines.Count - 1;
        for (int l = 0; l < _placedLines.Count; l++)
            if (index <= _placedLines[l].End) { line = l; break; }
        var (start, end, y, left, first, last) = _placedLines[line];
        // Before a character: the glyph it starts. After the line's last character: the far edge of the one before.
        Placed? before = null, at = null;
        for (int i = first; i < last; i++)
        {
            var g = _glyphs[i];
            if (g.Cluster == index) at ??= g;
            if (g.Cluster < index && (before == null || g.Cluster > before.Value.Cluster)) before = g;
        }
        if (at is { } a) return new Vector2(a.RightToLeft ? a.Position.X + a.Advance : a.Position.X, y);
        // Spaces typed at the end of the line are not shaped; the caret still moves past them.
        int trimmed = TrimmedEnd(start, end);
        float spaces = index > trimmed ? Measure(trimmed, Math.Min(index, end), Size) : 0;
        if (before is { } b) return new Vector2(b.RightToLeft ? b.Position.X - spaces : b.Position.X + b.Advance + spaces, y);
        return new Vector2(left + spaces, y);
    }

    /// <summary>
    /// The caret index nearest to a point (relative to the text's rectangle, before scaling): on the line the
    /// point is level with (the nearest line above or below the text), the caret position closest to it.
    /// </summary>
    public int IndexAt(Vector2 point)
    {
        if (_placedLines.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < _placedLines.Count; l++)
            if (point.Y >= _placedLines[l].Top) line = l;
        var (start, end, _, _, _, _) = _placedLines[line];
        int best = start;
        float distance = float.MaxValue;
        for (int i = start; i <= end; i++)
        {
            // Between the two halves of a surrogate pair there is no caret (the field also keeps it out of a character's marks).
            if (i > 0 && i < _work.Length && char.IsLowSurrogate(_work[i]) && char.IsHighSurrogate(_work[i - 1])) continue;
            float d = MathF.Abs(CaretAt(i).X - point.X);
            if (d < distance) (best, distance) = (i, d);
        }
        return best;
    }
}
