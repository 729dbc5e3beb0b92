using System.Globalization;
using System.Numerics;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// Shapes text with HarfBuzz through a chain of faces: each character takes the first face that has it
/// (marks, joiners and variation selectors stay with the character before them), the line's bidirectional
/// levels come from FriBidi, and each run of one face and one level is shaped on its own, in its direction,
/// then the runs are put in the order the line shows them. A character no face has becomes a missing box.
/// Only the main face is opened up front; a face for another script opens the first time a character
/// needs it, so a player who sees only Latin never pays for the others (about 5 MB).
/// </summary>
public sealed class TextShaper : ITextShaper
{
    private readonly FontLibrary _library;
    private const int NotOpened = -2;
    private readonly FontFiles.FaceFile[] _files;
    private readonly int[] _opened;
    private readonly Buffer _buffer = new();
    private int[] _codepoints = new int[64], _index = new int[65], _faces = new int[64], _visual = new int[64], _order = new int[64];
    private sbyte[] _levels = new sbyte[64];
    private readonly List<(int Start, int End, int Face, bool Rtl, int Key)> _runs = new();

    public TextShaper(FontLibrary library, IEnumerable<FontFiles.FaceFile> chain)
    {
        _library = library;
        _files = chain.ToArray();
        _opened = Enumerable.Repeat(NotOpened, _files.Length).ToArray();
        // The main face at once: it sets the scale every face is drawn at.
        if (_files.Length > 0) FaceAt(0);
    }

    /// <summary>The width a missing box takes, in ems of the asked size.</summary>
    public const float MissingAdvance = 0.6f;

    /// <summary>The files of the chain, in the order a character looks for its glyph.</summary>
    public IReadOnlyList<FontFiles.FaceFile> Files => _files;

    /// <summary>The faces opened so far, in chain order (the main face first).</summary>
    public IReadOnlyList<int> Chain => _opened.Where(f => f >= 0).ToList();

    /// <summary>The face of the chain's entry <paramref name="index"/>, opened on first use; -1 when it cannot be read.</summary>
    private int FaceAt(int index)
    {
        if (_opened[index] == NotOpened) _opened[index] = _library.Open(_files[index]);
        return _opened[index];
    }

    private int MainFace => _opened.Length > 0 && _opened[0] >= 0 ? _opened[0] : ShapedGlyph.Missing;

    public void Shape(string text, int start, int end, float size, List<ShapedGlyph> glyphs)
    {
        int n = Decode(text, start, end);
        if (n == 0) return;
        ChooseFaces(n);
        BidiLevels.Resolve(_codepoints.AsSpan(0, n), _levels.AsSpan(0, n), _visual.AsSpan(0, n));
        for (int v = 0; v < n; v++) _order[_visual[v]] = v;
        _runs.Clear();
        for (int k = 0; k < n;)
        {
            int from = k, face = _faces[k];
            sbyte level = _levels[k];
            int key = _order[k];
            while (k < n && _faces[k] == face && _levels[k] == level)
            {
                key = Math.Min(key, _order[k]);
                k++;
            }
            _runs.Add((from, k, face, (level & 1) == 1, key));
        }
        _runs.Sort((a, b) => a.Key.CompareTo(b.Key));
        float k64 = size / FontLibrary.LoadSize / 64f;
        foreach (var (from, to, face, rtl, _) in _runs)
        {
            if (face == ShapedGlyph.Missing)
            {
                for (int i = 0; i < to - from; i++)
                {
                    int at = rtl ? to - 1 - i : from + i;
                    glyphs.Add(new ShapedGlyph(ShapedGlyph.Missing, 0, _index[at], MissingAdvance * size, Vector2.Zero, rtl));
                }
                continue;
            }
            _buffer.ClearContents();
            _buffer.AddUtf16(text, _index[from], _index[to] - _index[from]);
            _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.GuessSegmentProperties();
            _library.Shaping(face).Shape(_buffer);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            for (int i = 0; i < infos.Length; i++)
                glyphs.Add(new ShapedGlyph(face, infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance * k64,
                    new Vector2(positions[i].XOffset * k64, -positions[i].YOffset * k64), rtl));
        }
    }

    /// <summary>The code points of text[start..end), with the UTF-16 index each one starts at (and one past the end).</summary>
    private int Decode(string text, int start, int end)
    {
        int length = end - start;
        if (_codepoints.Length < length)
        {
            int size = Math.Max(length, _codepoints.Length * 2);
            _codepoints = new int[size]; _faces = new int[size]; _visual = new int[size]; _order = new int[size];
            _levels = new sbyte[size]; _index = new int[size + 1];
        }
        int n = 0;
        for (int i = start; i < end; i++)
        {
            _index[n] = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[n++] = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else _codepoints[n++] = text[i];
        }
        _index[n] = end;
        return n;
    }

    private void ChooseFaces(int n)
    {
        for (int k = 0; k < n; k++)
        {
            int c = _codepoints[k];
            if (k > 0 && _faces[k - 1] != ShapedGlyph.Missing && (Follows(c) || c == ' ' && _library.Has(_faces[k - 1], c)))
            {
                _faces[k] = _faces[k - 1];
                continue;
            }
            _faces[k] = Emoji.PrefersColour(c, k + 1 < n ? _codepoints[k + 1] : 0) && FirstFaceWith(c, colourOnly: true) is >= 0 and var colour
                ? colour : FirstFaceWith(c);
            // Nothing to show for an invisible character no face has; HarfBuzz hides it in any face.
            if (_faces[k] == ShapedGlyph.Missing && Invisible(c) && MainFace >= 0) _faces[k] = k > 0 && _faces[k - 1] >= 0 ? _faces[k - 1] : MainFace;
        }
    }

    /// <summary>The first face of the chain (or of its colour faces) with the character, opening faces as it goes.</summary>
    private int FirstFaceWith(int c, bool colourOnly = false)
    {
        for (int i = 0; i < _files.Length; i++)
        {
            if (colourOnly && !_files[i].Colour) continue;
            int face = FaceAt(i);
            if (face >= 0 && _library.Has(face, c)) return face;
        }
        return ShapedGlyph.Missing;
    }

    /// <summary>Characters that belong with the one before them: marks, joiners, variation selectors, skin tones.</summary>
    private static bool Follows(int c)
    {
        if (c is 0x200C or 0x200D || c is >= 0xFE00 and <= 0xFE0F || c is >= 0xE0100 and <= 0xE01EF || c is >= 0x1F3FB and <= 0x1F3FF)
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static bool Invisible(int c) =>
        c < 0x20 || c is 0x200B or 0x200E or 0x200F or 0x2060 or 0xFEFF || c is >= 0x202A and <= 0x202E || c is >= 0x2066 and <= 0x2069
        || c is >= 0x200C and <= 0x200D || c is >= 0xFE00 and <= 0xFE0F;
}
