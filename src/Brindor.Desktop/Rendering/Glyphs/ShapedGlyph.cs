using System.Numerics;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// One glyph of shaped text: which face and glyph, the text index (UTF-16) of the character it starts
/// from, its pen advance and offset at the asked size, and whether it belongs to a right-to-left run.
/// Face <see cref="ShapedGlyph.Missing"/> marks a character no face has, drawn as a box.
/// </summary>
public readonly record struct ShapedGlyph(int Face, uint Glyph, int Cluster, float Advance, Vector2 Offset, bool RightToLeft)
{
    public const int Missing = -1;
}

/// <summary>Turns text into positioned glyphs; line breaking and alignment are the layout's.</summary>
public interface ITextShaper
{
    /// <summary>
    /// Shapes <paramref name="text"/>[start..end) (one line, in the order typed) at this font size and appends
    /// its glyphs in the order they show, left to right.
    /// </summary>
    void Shape(string text, int start, int end, float size, List<ShapedGlyph> glyphs);
}
