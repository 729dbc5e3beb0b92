using System.Globalization;
using System.Text;

namespace Brindor.Game.Match;

/// <summary>
/// What a typed chat line may be. A line is shown exactly as typed, never read as markup; only what would
/// break the bubble is left out: control characters and the marks that flip the direction of the text
/// around it. A line longer than a bubble holds is cut, on a whole character, with an ellipsis.
/// </summary>
public static class ChatText
{
    /// <summary>Characters a player may type into one line.</summary>
    public const int MaxTypedLength = 80;
    public const string Ellipsis = "…";

    /// <summary>The line as a bubble shows it (from any sender, so a hostile one is held to the same bounds).</summary>
    public static string ForBubble(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(Math.Min(text.Length, MaxTypedLength + 1));
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0;
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            // A half of a surrogate pair alone is no character, and no wire would carry it.
            string clean = element.Length == 1 && char.IsSurrogate(element[0]) ? "" : Clean(element);
            if (clean.Length == 0) continue;
            if (count == MaxTypedLength)
            {
                kept.Append(Ellipsis);
                break;
            }
            kept.Append(clean);
            count++;
        }
        return kept.ToString().Trim();
    }

    /// <summary>A typed line ready to send: shown form, or empty when nothing is left to say.</summary>
    private static string Clean(string element)
    {
        bool clean = true;
        foreach (char c in element)
            if (IsUnsafe(c)) { clean = false; break; }
        if (clean) return element;
        var kept = new StringBuilder(element.Length);
        foreach (char c in element)
            if (!IsUnsafe(c)) kept.Append(c);
        return kept.ToString();
    }

    // Line breaks and tabs count as control characters too: a bubble holds one line that wraps by itself.
    private static bool IsUnsafe(char c) =>
        char.IsControl(c)
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069'
        || c is '\u2028' or '\u2029' or '\uFEFF';
}
