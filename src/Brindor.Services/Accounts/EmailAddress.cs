using System.Text.RegularExpressions;

namespace Brindor.Services.Accounts;

/// <summary>
/// The e-mail address rule the game applies before registering, checked again here so that no other client
/// can store an address the game would refuse. Case-sensitive: an upper-case first letter is refused.
/// </summary>
public static class EmailAddress
{
    public const string Pattern = """
        ^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$
        """;

    public const int MaxLength = 254;

    private static readonly Regex Rule = new(Pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public static bool IsValid(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        try
        {
            return Rule.IsMatch(address);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
