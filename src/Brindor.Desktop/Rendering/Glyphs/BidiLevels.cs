using System.Runtime.InteropServices;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// The Unicode bidirectional algorithm, through the system's GNU FriBidi: the embedding level of each
/// character of a line (odd levels run right to left) and the order in which the line shows them.
/// </summary>
public static unsafe partial class BidiLevels
{
    private const string Library = "libfribidi.so.0";
    private const uint ParRtl = 0x00000111, ParOn = 0x00000040;
    private static bool? _available;

    /// <summary>Whether FriBidi is installed; without it every line runs left to right.</summary>
    public static bool Available
    {
        get
        {
            _available ??= NativeLibrary.TryLoad(Library, out _);
            return _available.Value;
        }
    }

    /// <summary>
    /// Levels of one line's characters (code points) and the visual order: <paramref name="visual"/>[k] is
    /// the index of the character shown k-th from the left. The line's direction comes from its first strong
    /// character, as a paragraph's does. Returns whether the line runs right to left as a whole.
    /// </summary>
    public static bool Resolve(ReadOnlySpan<int> codepoints, Span<sbyte> levels, Span<int> visual)
    {
        int n = codepoints.Length;
        for (int i = 0; i < n; i++) visual[i] = i;
        levels[..n].Clear();
        if (n == 0 || !Available) return false;
        var types = new uint[n];
        var brackets = new uint[n];
        fixed (int* text = codepoints)
        fixed (uint* t = types)
        fixed (uint* b = brackets)
        fixed (sbyte* l = levels)
        fixed (int* map = visual)
        {
            fribidi_get_bidi_types((uint*)text, n, t);
            fribidi_get_bracket_types((uint*)text, n, t, b);
            uint direction = ParOn;
            if (fribidi_get_par_embedding_levels_ex(t, b, n, &direction, l) == 0) return false;
            fribidi_reorder_line(0, t, n, 0, direction, l, null, map);
            return direction == ParRtl;
        }
    }

    [LibraryImport(Library)] private static partial void fribidi_get_bidi_types(uint* text, int length, uint* types);
    [LibraryImport(Library)] private static partial void fribidi_get_bracket_types(uint* text, int length, uint* types, uint* brackets);
    [LibraryImport(Library)] private static partial sbyte fribidi_get_par_embedding_levels_ex(uint* types, uint* brackets, int length, uint* direction, sbyte* levels);
    [LibraryImport(Library)] private static partial sbyte fribidi_reorder_line(uint flags, uint* types, int length, int offset, uint direction, sbyte* levels, uint* visual, int* map);
}
