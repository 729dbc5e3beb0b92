using System.Text.RegularExpressions;

namespace Brindor.Game.Online;

/// <summary>The address check of the registration dialog: the whole text must match, case-sensitively.</summary>
public static partial class EmailPattern
{
    public const string Pattern =
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    // A time limit keeps a crafted address from stalling the main thread in backtracking.
    [GeneratedRegex(Pattern, RegexOptions.None, matchTimeoutMilliseconds: 250)]
    private static partial Regex Regex();

    public static bool IsValid(string? email)
    {
        if (email is null) return false;
        try { return Regex().IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
