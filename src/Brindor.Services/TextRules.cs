using Brindor.Protocol;

namespace Brindor.Services;

/// <summary>Small checks shared by the services for text that arrives from outside.</summary>
internal static class TextRules
{
    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);

    /// <summary>An identifier nobody reads (a custom id): only single-line and bounded.</summary>
    public static bool IsPlainLine(string? text, int maxLength) =>
        text is not null && text.Trim().Length is > 0 and var n && n <= maxLength && !HasControlCharacters(text);

    /// <summary>The one rule for every name people see (see <see cref="NameRule"/>).</summary>
    public static bool IsPlainName(string? text, int maxLength) => NameRule.IsPlainName(text, maxLength);

    /// <summary>The index of the first character that hides or disguises text, or null (see <see cref="NameRule"/>).</summary>
    public static int? HiddenCharacterIn(string text) => NameRule.HiddenCharacterIn(text);
}
