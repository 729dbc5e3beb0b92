using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Brindor.Protocol.Http;

namespace Brindor.Services.Accounts;

/// <summary>
/// Slow salted password hashes: "pbkdf2-sha256$iterations$salt$hash" (base64). Only so many hashes run
/// at once, so a burst of sign-ins waits its turn instead of taking every core from the rest of the host.
/// The wait is fair between clients: each source (a client address) has one hash running or waiting for a
/// worker, the rest of its attempts wait in a short line of its own, and anything past that is refused at
/// once. A flood from one address therefore holds one place in the shared line, and everyone else's hash
/// starts within about one hash time.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>Sources waiting for a worker at most; past this a new attempt is refused as the host being busy.</summary>
    public const int MaxWaitingSources = 4096;
    /// <summary>Attempts of one source waiting behind its own; past this its attempts are refused.</summary>
    public const int MaxWaitingPerSource = 32;

    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly PartitionedRateLimiter<string> _perSource;
    private readonly ConcurrencyLimiter _workers;
    private readonly string _decoyHash;

    public PasswordHasher(int iterations = DefaultIterations, int? maxConcurrentHashes = null)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        Iterations = iterations;
        MaxConcurrentHashes = maxConcurrentHashes ?? Math.Max(1, Environment.ProcessorCount / 2);
        _perSource = PartitionedRateLimiter.Create<string, string>(source => RateLimitPartition.GetConcurrencyLimiter(source,
            _ => new ConcurrencyLimiterOptions { PermitLimit = 1, QueueLimit = MaxWaitingPerSource, QueueProcessingOrder = QueueProcessingOrder.OldestFirst }));
        _workers = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = MaxConcurrentHashes,
            QueueLimit = MaxWaitingSources,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
        _decoyHash = Compute("decoy password", RandomNumberGenerator.GetBytes(SaltBytes), iterations);
    }

    public int Iterations { get; }
    public int MaxConcurrentHashes { get; }

    /// <summary>Hashes a new password; <paramref name="source"/> is who asks (a client address), for a fair turn.</summary>
    public async Task<string> HashAsync(string password, string source = "", CancellationToken ct = default)
    {
        using var turn = await TurnAsync(source, ct);
        return Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), Iterations);
    }

    /// <summary>
    /// Checks a password against a stored hash. With no stored hash (unknown account) the same work is done
    /// against a decoy, so the answer time does not tell which addresses exist.
    /// </summary>
    public async Task<bool> VerifyAsync(string password, string? storedHash, string source = "", CancellationToken ct = default)
    {
        using var turn = await TurnAsync(source, ct);
        bool known = storedHash is not null && TryParse(storedHash, out _, out _, out _);
        string hash = known ? storedHash! : _decoyHash;
        TryParse(hash, out int iterations, out byte[] salt, out byte[] expected);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && known;
    }

    /// <summary>A place in the source's own line, then a worker; both are given back when the hash is done.</summary>
    private async Task<IDisposable> TurnAsync(string source, CancellationToken ct)
    {
        var mine = await _perSource.AcquireAsync(source, 1, ct);
        if (!mine.IsAcquired)
        {
            mine.Dispose();
            throw Busy();
        }
        try
        {
            var worker = await _workers.AcquireAsync(1, ct);
            if (!worker.IsAcquired)
            {
                worker.Dispose();
                throw Busy();
            }
            return new Turn(mine, worker);
        }
        catch
        {
            mine.Dispose();
            throw;
        }
    }

    private static ServiceFailure Busy() =>
        new(ErrorCodes.TooManyAttempts, "Too many sign-ins at once from here; try again in a moment.", TimeSpan.FromSeconds(1));

    private sealed class Turn(RateLimitLease source, RateLimitLease worker) : IDisposable
    {
        public void Dispose()
        {
            worker.Dispose();
            source.Dispose();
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
