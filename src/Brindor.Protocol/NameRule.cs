using System.Globalization;

namespace Brindor.Protocol;

/// <summary>
/// The one rule for every name people see (display, social, room and channel names, a record's player name),
/// shared by the host, which refuses names outside it, and clients, which can say so before asking.
/// </summary>
public static class NameRule
{
    /// <summary>The longest player name: as long as a social-network name, which the sign-in copies into it.</summary>
    public const int MaxPlayerNameLength = 40;

    /// <summary>A single line of 1 to maxLength characters after trimming, with nothing in it that does not show as itself.</summary>
    public static bool IsPlainName(string? text, int maxLength) =>
        text is not null && text.Trim().Length is > 0 and var n && n <= maxLength && HiddenCharacterIn(text) is null;

    /// <summary>
    /// The index of the first character that hides or disguises text: control characters, format characters
    /// (bidi overrides and isolates, zero-width spaces and joiners, the byte-order mark, soft hyphens), line and
    /// paragraph separators, a lone surrogate, and the blank fillers that print nothing. Null when there is none.
    /// </summary>
    public static int? HiddenCharacterIn(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (IsHidden(CharUnicodeInfo.GetUnicodeCategory(text, i), char.ConvertToUtf32(text[i], text[i + 1]))) return i;
                i++;
                continue;
            }
            if (IsHidden(CharUnicodeInfo.GetUnicodeCategory(text[i]), text[i])) return i;
        }
        return null;
    }

    private static bool IsHidden(UnicodeCategory category, int codePoint) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || codePoint is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800; // Hangul fillers, the blank braille cell
}
