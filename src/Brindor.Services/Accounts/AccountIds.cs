/*
 * Draws account ids from the cryptographic random generator and checks the form of given ids,
 * refusing null, lower-case letters and other lengths.
 */
using System.Security.Cryptography;

namespace Brindor.Services.Accounts;

/// <summary>Account ids: 16 upper-case hexadecimal characters, drawn at random.</summary>
public static class AccountIds
{
    public const int Length = 16;

    public static string New() => RandomNumberGenerator.GetHexString(Length);

    public static bool IsWellFormed(string? id) =>
        id is { Length: Length } && id.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F');
}
