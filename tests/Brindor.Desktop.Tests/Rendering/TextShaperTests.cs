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
    [InlineData("\U0001F3B2\U0001F600", "NotoColorEmoji")] // emoji in colour, even 😀, which the main face has in black and white
    [InlineData("\u2764\uFE0F", "NotoColorEmoji")] // a heart asked for as an emoji
    [InlineData("\U0001F700", "Symbola_hint")] // no colour picture for it: Symbola draws it in one colour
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

    [Theory]
    [InlineData("\u2764", "DejaVuSans")] // a heart as text: the main face's
    [InlineData("\u2764\uFE0E", "DejaVuSans")]
    [InlineData("1", "DejaVuSans")] // the colour face has digits too, for keycaps
    public void Characters_shown_as_text_keep_the_text_faces(string text, string face) =>
        Assert.Equal(face, FaceOf(Shape(text)[0]));

    [Fact]
    public void An_emoji_is_rasterized_in_colour_at_the_size_of_the_text_around_it()
    {
        var emoji = Shape("\U0001F600")[0];
        var letter = Shape("M")[0];
        Assert.True(_fonts.Library.IsColour(emoji.Face));
        var picture = _fonts.Library.Rasterize(emoji.Face, emoji.Glyph)!;
        var m = _fonts.Library.Rasterize(letter.Face, letter.Glyph)!;
        Assert.True(picture.Colour);
        Assert.Equal(picture.Width * picture.Height * 4, picture.Coverage.Length);
        // About an em tall, like the letters (the font's pictures are twice that and more).
        Assert.InRange(picture.Height, m.Height * 0.8, m.Height * 1.6);
        // A yellow face: red and green well above blue somewhere in it.
        Assert.Contains(Enumerable.Range(0, picture.Width * picture.Height), i =>
            picture.Coverage[4 * i + 3] == 255 && picture.Coverage[4 * i] > 200 && picture.Coverage[4 * i + 1] > 150 && picture.Coverage[4 * i + 2] < 100);
        Assert.True(_fonts.ColourAtlas.Get(emoji.Face, emoji.Glyph) is { Empty: false });
        Assert.True(_fonts.Atlas.Get(emoji.Face, emoji.Glyph).Empty, "colour glyphs stay out of the grey atlas");
    }
}
