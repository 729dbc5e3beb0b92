/*
 * Issues and checks compact tokens that carry their own account, audience and expiry, so
 * validation needs the key and the clock but no stored token. Issue signs the UTF-8 payload and
 * encodes both halves; TryValidate reverses this, checking the signature before it reads any
 * field. Changing the key makes tokens signed with the old one fail.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brindor.Services.Security;

/// <summary>
/// Signed, expiring tokens: "base64url(payload).base64url(HMAC-SHA256(payload))" where the payload is
/// "audience|accountId|expiryUnixSeconds". One key signs every audience; the audience inside the
/// payload keeps a token issued for one service from opening another.
/// </summary>
public sealed class ServiceTokens
{
    public const string SessionAudience = "session";
    public const string RoomsAudience = "rooms";
    public const string ChatAudience = "chat";
    public const string VoiceAudience = "voice";

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public ServiceTokens(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < 32) throw new ArgumentException("The token key must be at least 256 bits.", nameof(key));
        // Copied, so a caller that later changes or clears its array does not alter the signing
        // key.
        _key = key.ToArray();
        _time = time ?? TimeProvider.System;
    }

    public string Issue(string accountId, string audience, TimeSpan lifetime)
    {
        // The payload is split on '|' when read back, so a separator inside a field would shift
        // the fields after it.
        if (accountId.Contains('|') || audience.Contains('|')) throw new ArgumentException("'|' is not allowed in a token field.");
        long expiry = _time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        byte[] payload = Encoding.UTF8.GetBytes($"{audience}|{accountId}|{expiry}");
        byte[] mac = HMACSHA256.HashData(_key, payload);
        return Base64Url(payload) + "." + Base64Url(mac);
    }

    /// <summary>True when the token is well formed, signed with our key, meant for this audience and not expired.</summary>
    public bool TryValidate(string? token, string audience, out string accountId)
    {
        accountId = "";
        if (string.IsNullOrEmpty(token) || token.Length > 512) return false;
        int dot = token.IndexOf('.');
        // Both halves must be non-empty: ".abc" and "abc." are refused here.
        if (dot <= 0 || dot == token.Length - 1) return false;
        byte[] payload, mac;
        try
        {
            payload = FromBase64Url(token[..dot]);
            mac = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return false;
        }
        // The comparison takes the same time wherever the bytes differ, and returns false for a
        // MAC of another length.
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(_key, payload), mac)) return false;
        string[] parts = Encoding.UTF8.GetString(payload).Split('|');
        if (parts.Length != 3 || parts[0] != audience || !long.TryParse(parts[2], out long expiry)) return false;
        // The expiry second itself is already too late: with expiry 1000, a token passes at 999
        // and fails at 1000.
        if (_time.GetUtcNow().ToUnixTimeSeconds() >= expiry) return false;
        accountId = parts[1];
        return true;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed: a 32-byte MAC gives 43 characters, 43 % 4 is 3,
        // so one "=" is added. A remainder of 1 fits no whole number of bytes; TryValidate turns
        // that exception into false.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
