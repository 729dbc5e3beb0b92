namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// Which characters show as colour emoji rather than as text: those Unicode gives an emoji presentation by
/// default (the pictographs of the supplementary planes and a few dozen older symbols), and any character
/// followed by the emoji variation selector U+FE0F; never one followed by the text selector U+FE0E.
/// </summary>
public static class Emoji
{
    private const int EmojiSelector = 0xFE0F, TextSelector = 0xFE0E;

    // The characters below U+10000 with Emoji_Presentation=Yes (Unicode's emoji-data.txt), as ranges.
    private static readonly (int From, int To)[] OlderSymbols =
    [
        (0x231A, 0x231B), (0x23E9, 0x23EC), (0x23F0, 0x23F0), (0x23F3, 0x23F3), (0x25FD, 0x25FE), (0x2614, 0x2615),
        (0x2648, 0x2653), (0x267F, 0x267F), (0x2693, 0x2693), (0x26A1, 0x26A1), (0x26AA, 0x26AB), (0x26BD, 0x26BE),
        (0x26C4, 0x26C5), (0x26CE, 0x26CE), (0x26D4, 0x26D4), (0x26EA, 0x26EA), (0x26F2, 0x26F3), (0x26F5, 0x26F5),
        (0x26FA, 0x26FA), (0x26FD, 0x26FD), (0x2705, 0x2705), (0x270A, 0x270B), (0x2728, 0x2728), (0x274C, 0x274C),
        (0x274E, 0x274E), (0x2753, 0x2755), (0x2757, 0x2757), (0x2795, 0x2797), (0x27B0, 0x27B0), (0x27BF, 0x27BF),
        (0x2B1B, 0x2B1C), (0x2B50, 0x2B50), (0x2B55, 0x2B55),
    ];

    /// <summary>Whether <paramref name="c"/>, followed by <paramref name="next"/> (0 at the end), asks for a colour face first.</summary>
    public static bool PrefersColour(int c, int next)
    {
        if (next == TextSelector) return false;
        if (next == EmojiSelector) return true;
        // Flags (regional indicators), cards, pictographs, faces, transport, symbols and pictographs extended.
        if (c is >= 0x1F000 and <= 0x1FAFF) return true;
        foreach (var (from, to) in OlderSymbols)
            if (c >= from && c <= to) return true;
        return false;
    }
}
