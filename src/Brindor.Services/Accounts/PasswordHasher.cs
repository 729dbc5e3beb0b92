using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brindor.Services.Accounts;

/// <summary>
/// Slow salted password hashes: "pbkdf2-sha256$iterations$salt$hash" (base64). Only so many hashes run
/// at once, so a burst of sign-ins waits its turn instead of taking every core from the rest of the host.
/// </summary>
public sealed class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly SemaphoreSlim _gate;
    private readonly string _decoyHash;

    public PasswordHasher(int iterations = DefaultIterations, int? maxConcurrentHashes = null)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        Iterations = iterations;
        MaxConcurrentHashes = maxConcurrentHashes ?? Math.Max(1, Environment.ProcessorCount / 2);
        _gate = new SemaphoreSlim(MaxConcurrentHashes, MaxConcurrentHashes);
        _decoyHash = Compute("decoy password", RandomNumberGenerator.GetBytes(SaltBytes), iterations);
    }

    public int Iterations { get; }
    public int MaxConcurrentHashes { get; }

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            return Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), Iterations);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Checks a password against a stored hash. With no stored hash (unknown account) the same work is done
    /// against a decoy, so the answer time does not tell which addresses exist.
    /// </summary>
    public async Task<bool> VerifyAsync(string password, string? storedHash, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            bool known = storedHash is not null && TryParse(storedHash, out _, out _, out _);
            string hash = known ? storedHash! : _decoyHash;
            TryParse(hash, out int iterations, out byte[] salt, out byte[] expected);
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
                HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected) && known;
        }
        finally
        {
            _gate.Release();
        }
    }

    public static int IterationsOf(string storedHash) =>
        TryParse(storedHash, out int iterations, out _, out _) ? iterations : 0;

    private static string Compute(string password, byte[] salt, int iterations)
    {
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1)
            return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length > 0 && hash.Length > 0;
    }
}
