namespace Brindor.Desktop.Rendering;

/// <summary>How wide a font's characters are, which is all line breaking needs to know.</summary>
public interface IGlyphMetrics
{
    /// <summary>The pen advance of one character at this size, in canvas units.</summary>
    float Advance(int codepoint, float size);
}
