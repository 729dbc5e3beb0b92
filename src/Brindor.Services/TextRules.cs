namespace Brindor.Services;

/// <summary>Small checks shared by the services for text that arrives from outside.</summary>
internal static class TextRules
{
    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);

    /// <summary>A non-empty single-line text of at most maxLength characters after trimming.</summary>
    public static bool IsPlainName(string? text, int maxLength) =>
        text is not null && text.Trim().Length is > 0 and var n && n <= maxLength && !HasControlCharacters(text);
}
