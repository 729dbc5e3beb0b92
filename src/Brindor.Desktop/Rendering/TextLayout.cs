using System.Numerics;
using Brindor.Engine;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// Where each character of a text goes inside its rectangle: lines broken at the width (at spaces, or
/// inside a word too long for a line), aligned, and shrunk to fit when asked. Built once per change of
/// the text or its box and reused every frame; the buffers grow and are kept.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.15f;
    /// <summary>Best fit never shrinks below this size (canvas units), unless the text asked for less.</summary>
    public const float MinBestFitSize = 6f;

    private int[] _codepoints = new int[32];
    private Vector2[] _positions = new Vector2[32];
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private int[] _scratch = new int[32];

    // What the layout was built from; a change of any of them rebuilds it.
    private string? _text;
    private float _fontSize;
    private Vector2 _box;
    private TextAnchor _alignment;
    private bool _wrap, _bestFit;
    private IGlyphMetrics? _metrics;

    /// <summary>Characters placed (spaces and line breaks are not placed).</summary>
    public int Count { get; private set; }
    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, Count);
    /// <summary>The top-left of each character's line box at its pen position, relative to the rectangle's top-left.</summary>
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, Count);
    /// <summary>The font size used, smaller than asked when best fit shrank it.</summary>
    public float Size { get; private set; }
    public int LineCount => _lines.Count;
    public float LineHeight => Size * LineSpacing;
    /// <summary>Where a caret after the last character would stand (top of its line).</summary>
    public Vector2 End { get; private set; }
    public Vector2 Extent { get; private set; }
    private Vector2[] _pens = [];
    private int _decoded;

    /// <summary>Where a caret before the character at this index would stand (top of its line); past the end, <see cref="End"/>.</summary>
    public Vector2 CaretAt(int index) => index >= 0 && index < _decoded ? _pens[index] : End;

    /// <summary>Builds the layout unless it already stands for exactly these inputs. Returns whether it rebuilt.</summary>
    public bool Update(string text, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, bool bestFit, IGlyphMetrics metrics)
    {
        if (ReferenceEquals(metrics, _metrics) && fontSize == _fontSize && box == _box && alignment == _alignment
            && wrap == _wrap && bestFit == _bestFit && string.Equals(text, _text, StringComparison.Ordinal))
            return false;
        _text = text;
        _fontSize = fontSize;
        _box = box;
        _alignment = alignment;
        _wrap = wrap;
        _bestFit = bestFit;
        _metrics = metrics;
        Build(text, fontSize, box, alignment, wrap, bestFit, metrics);
        return true;
    }

    private void Build(string text, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, bool bestFit, IGlyphMetrics metrics)
    {
        int n = Decode(text);
        float size = Math.Max(fontSize, 0f);
        if (bestFit && size > 0 && !Fits(n, size, box, wrap, metrics))
        {
            // The largest whole size that fits, searched between the floor and the asked size.
            int lo = (int)MathF.Ceiling(Math.Min(MinBestFitSize, size)), hi = (int)MathF.Floor(size);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(n, mid, box, wrap, metrics)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        Size = size;
        BreakLines(n, size, wrap ? box.X : float.PositiveInfinity, metrics);
        Place(n, size, box, alignment, metrics);
    }

    private int Decode(string text)
    {
        if (_scratch.Length < text.Length) _scratch = new int[Math.Max(text.Length, _scratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _scratch[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
                continue;
            }
            _scratch[n++] = c == '\t' ? ' ' : c;
        }
        return n;
    }

    private bool Fits(int n, float size, Vector2 box, bool wrap, IGlyphMetrics metrics)
    {
        BreakLines(n, size, wrap ? box.X : float.PositiveInfinity, metrics);
        if (_lines.Count * size * LineSpacing > box.Y + 0.01f) return false;
        foreach (var line in _lines)
            if (line.Width > box.X + 0.01f) return false;
        return true;
    }

    private void BreakLines(int n, float size, float maxWidth, IGlyphMetrics metrics)
    {
        _lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < n; i++)
        {
            int c = _scratch[i];
            if (c == '\n')
            {
                _lines.Add((start, i, TrimmedWidth(start, i, width, size, metrics)));
                start = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            float advance = metrics.Advance(c, size);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += advance;
                continue;
            }
            if (width + advance > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    _lines.Add((start, lastSpace, TrimmedWidth(start, lastSpace, widthAtSpace, size, metrics)));
                    start = lastSpace + 1;
                    width = Measure(start, i, size, metrics);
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
        _lines.Add((start, n, TrimmedWidth(start, n, width, size, metrics)));
    }

    private float Measure(int from, int to, float size, IGlyphMetrics metrics)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += metrics.Advance(_scratch[i], size);
        return w;
    }

    /// <summary>A line's width without the spaces at its end, which alignment should not see.</summary>
    private float TrimmedWidth(int start, int end, float width, float size, IGlyphMetrics metrics)
    {
        for (int i = end - 1; i >= start && _scratch[i] == ' '; i--) width -= metrics.Advance(' ', size);
        return Math.Max(width, 0);
    }

    private void Place(int n, float size, Vector2 box, TextAnchor alignment, IGlyphMetrics metrics)
    {
        if (_codepoints.Length < n) { _codepoints = new int[n]; _positions = new Vector2[n]; }
        if (_pens.Length < n) _pens = new Vector2[n];
        _decoded = n;
        float lineHeight = size * LineSpacing;
        float total = _lines.Count * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (box.Y - total) / 2, _ => box.Y - total };
        top += (lineHeight - size) / 2;
        int count = 0;
        float maxWidth = 0;
        Vector2 end = new(column switch { 0 => 0, 1 => box.X / 2, _ => box.X }, top);
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, stop, width) = _lines[l];
            maxWidth = Math.Max(maxWidth, width);
            float x = column switch { 0 => 0, 1 => (box.X - width) / 2, _ => box.X - width };
            float y = top + l * lineHeight;
            for (int i = start; i < stop; i++)
            {
                int c = _scratch[i];
                _pens[i] = new Vector2(x, y);
                if (c != ' ')
                {
                    _codepoints[count] = c;
                    _positions[count] = new Vector2(x, y);
                    count++;
                }
                x += metrics.Advance(c, size);
            }
            end = new Vector2(x, y);
        }
        Count = count;
        End = end;
        Extent = new Vector2(maxWidth, total);
    }
}
