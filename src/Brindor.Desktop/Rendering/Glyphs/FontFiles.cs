namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// The font files text is drawn from, in the order a character looks for its glyph: the main face for
/// Latin, Greek and Cyrillic, then faces for the scripts it lacks, then monochrome emoji and symbols.
/// Well-known paths of Debian's packages (tools/setup.sh installs them) come first; fontconfig finds a
/// main face elsewhere.
/// </summary>
public static class FontFiles
{
    /// <summary>A file and the face inside it (font collections hold several); colour faces draw emoji in colour.</summary>
    public sealed record FaceFile(string Path, int Index, bool Colour = false);

    /// <summary>Emoji in colour (PNG strikes), from Debian's fonts-noto-color-emoji; Symbola after it draws them in one colour.</summary>
    public const string ColourEmoji = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/", Noto = "/usr/share/fonts/truetype/noto/",
        NotoCjk = "/usr/share/fonts/opentype/noto/", Symbola = "/usr/share/fonts/truetype/ancient-scripts/";

    private static readonly (string Regular, string? Bold)[] Main =
    [
        (Dejavu + "DejaVuSans.ttf", Dejavu + "DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        (Noto + "NotoSans-Regular.ttf", Noto + "NotoSans-Bold.ttf"),
    ];

    private static readonly (string Regular, string? Bold)[] Fallbacks =
    [
        (Noto + "NotoSans-Regular.ttf", Noto + "NotoSans-Bold.ttf"),
        (Noto + "NotoSansArabic-Regular.ttf", Noto + "NotoSansArabic-Bold.ttf"),
        (Noto + "NotoSansHebrew-Regular.ttf", Noto + "NotoSansHebrew-Bold.ttf"),
        (Noto + "NotoSansDevanagari-Regular.ttf", Noto + "NotoSansDevanagari-Bold.ttf"),
        (Noto + "NotoSansBengali-Regular.ttf", Noto + "NotoSansBengali-Bold.ttf"),
        (Noto + "NotoSansThai-Regular.ttf", Noto + "NotoSansThai-Bold.ttf"),
        (NotoCjk + "NotoSansCJK-Regular.ttc", NotoCjk + "NotoSansCJK-Bold.ttc"), // face 0 of the collection: the Japanese cut
        (ColourEmoji, null),
        (Symbola + "Symbola_hint.ttf", null),
        (Noto + "NotoSansSymbols-Regular.ttf", Noto + "NotoSansSymbols-Bold.ttf"),
        (Noto + "NotoSansSymbols2-Regular.ttf", null),
    ];

    /// <summary>The chain for regular or bold text: files that exist, main face first (null when there is none).</summary>
    public static (IReadOnlyList<FaceFile> Faces, bool BoldFaked) Chain(bool bold, Func<string, bool>? exists = null, Func<string, string?>? fontConfig = null)
    {
        exists ??= File.Exists;
        fontConfig ??= FontLocator.FontConfigMatch;
        var faces = new List<FaceFile>();
        bool faked = false;
        string? main = null;
        foreach (var (regular, boldFile) in Main)
        {
            if (!exists(regular)) continue;
            if (bold && boldFile != null && exists(boldFile)) main = boldFile;
            else { main = regular; faked = bold; }
            break;
        }
        if (main == null)
        {
            main = fontConfig(bold ? "sans:bold" : "sans");
            if (main == null && bold) { main = fontConfig("sans"); faked = main != null; }
        }
        if (main != null) faces.Add(new FaceFile(main, 0));
        foreach (var (regular, boldFile) in Fallbacks)
        {
            string? file = bold && boldFile != null && exists(boldFile) ? boldFile : exists(regular) ? regular : null;
            if (file != null && faces.All(f => f.Path != file)) faces.Add(new FaceFile(file, 0, Colour: file == ColourEmoji));
        }
        return (faces, faked);
    }
}
