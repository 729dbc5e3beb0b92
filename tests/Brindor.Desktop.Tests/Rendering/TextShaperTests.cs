using Brindor.Desktop.Rendering;
using Brindor.Desktop.Rendering.Glyphs;

namespace Brindor.Desktop.Tests.Rendering;

/// <summary>The system's faces as the program uses them (tools/setup.sh installs them): shaping, direction and fallbacks.</summary>
public sealed class TextShaperTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.PrepareAsync().GetAwaiter().GetResult();

    public void Dispose() => _fonts.Dispose();

    private List<ShapedGlyph> Shape(string text)
    {
        var glyphs = new List<ShapedGlyph>();
        _fonts.Regular.Shape(text, 0, text.Length, 20, glyphs);
        return glyphs;
    }

    private string FaceOf(ShapedGlyph g) => g.Face == ShapedGlyph.Missing ? "missing" : _fonts.Library.NameOf(g.Face);

    [Theory]
    [InlineData("Иван Петров", "DejaVuSans")]
    [InlineData("Ελένη", "DejaVuSans")]
    [InlineData("राहुल", "NotoSansDevanagari-Regular")]
    [InlineData("王小明", "NotoSansCJK-Regular")]
    [InlineData("\U0001F3B2\U0001F600", "Symbola_hint")]
    public void Every_script_of_the_sample_names_finds_a_face(string name, string face)
    {
        var glyphs = Shape(name);
        Assert.All(glyphs, g => Assert.NotEqual(ShapedGlyph.Missing, g.Face));
        Assert.Contains(glyphs, g => FaceOf(g) == face && g.Glyph != 0);
        Assert.All(glyphs, g => Assert.True(g.Advance >= 0));
    }

    [Fact]
    public void Arabic_letters_join_and_run_right_to_left()
    {
        // The same letter three times: initial, medial and final forms are three different glyphs.
        var glyphs = Shape("ببب");
        Assert.Equal(3, glyphs.Select(g => g.Glyph).Distinct().Count());
        Assert.All(glyphs, g => Assert.True(g.RightToLeft));
        // Shown right to left: the last letter typed comes first from the left.
        Assert.Equal([2, 1, 0], glyphs.Select(g => g.Cluster));
    }

    [Fact]
    public void A_Hebrew_name_beside_Latin_keeps_each_run_in_its_own_direction()
    {
        var glyphs = Shape("Dana דנה");
        var clusters = glyphs.Select(g => g.Cluster).ToArray();
        Assert.Equal([0, 1, 2, 3, 4, 7, 6, 5], clusters);
        Assert.All(glyphs[..5], g => Assert.False(g.RightToLeft));
        Assert.All(glyphs[5..], g => Assert.True(g.RightToLeft));
    }

    [Fact]
    public void Devanagari_conjuncts_take_fewer_glyphs_than_letters()
    {
        // क् + ष is one conjunct; the vowel sign of ि is drawn before its consonant.
        var glyphs = Shape("क्षि");
        Assert.True(glyphs.Count < 4, $"{glyphs.Count} glyphs");
        Assert.All(glyphs, g => Assert.Equal("NotoSansDevanagari-Regular", FaceOf(g)));
    }

    [Fact]
    public void A_character_no_face_has_becomes_a_missing_box_and_its_neighbours_do_not()
    {
        var glyphs = Shape("a\U000F0001b"); // a private-use character: in no face
        Assert.Equal(["DejaVuSans", "missing", "DejaVuSans"], glyphs.Select(FaceOf));
        Assert.Equal(1, glyphs[1].Cluster);
        Assert.True(glyphs[1].Advance > 0);
    }

    [Fact]
    public void A_face_for_another_script_opens_only_when_a_text_first_needs_it()
    {
        int opened = _fonts.Library.Count;
        Shape("Ivan, Иван, Ελένη 123!");
        Assert.Equal(opened, _fonts.Library.Count);

        var glyphs = Shape("राहुल");
        Assert.Contains(glyphs, g => FaceOf(g) == "NotoSansDevanagari-Regular");
        Assert.True(_fonts.Library.Count > opened);
        Assert.DoesNotContain(Enumerable.Range(0, _fonts.Library.Count), f => _fonts.Library.NameOf(f).StartsWith("NotoSansCJK", StringComparison.Ordinal));
    }
}
