using System.Collections.Concurrent;

namespace Brindor.Services.Accounts;

/// <summary>
/// Failed sign-ins counted per key (an account name, a client address). Past a number of free failures the
/// key is locked, one second at first, twice as long after each further failure, up to a cap; a success
/// clears it, and a key with no failure for a while is forgotten. A locked key is refused before any hashing,
/// so guesses cost the host nothing and come no faster than the locks allow.
/// </summary>
public sealed class SignInThrottle(TimeProvider time, int freeFailures, TimeSpan maxLock, TimeSpan forgetAfter)
{
    /// <summary>Keys kept at most; past this the forgotten ones are swept, and failing that the oldest.</summary>
    public const int MaxKeys = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }

    /// <summary>How long the key stays locked from now; zero when it may try.</summary>
    public TimeSpan LockedFor(string key)
    {
        if (!_entries.TryGetValue(key, out var entry)) return TimeSpan.Zero;
        lock (entry)
        {
            var left = entry.LockedUntil - time.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public void Failed(string key)
    {
        var now = time.GetUtcNow();
        if (_entries.Count >= MaxKeys) Sweep(now);
        var entry = _entries.GetOrAdd(key, _ => new Entry());
        lock (entry)
        {
            if (now - entry.LastFailure > forgetAfter) entry.Failures = 0;
            entry.Failures++;
            entry.LastFailure = now;
            int over = entry.Failures - freeFailures;
            if (over <= 0) return;
            var wait = over >= 30 ? maxLock : TimeSpan.FromSeconds(Math.Pow(2, over - 1));
            entry.LockedUntil = now + (wait < maxLock ? wait : maxLock);
        }
    }

    public void Succeeded(string key) => _entries.TryRemove(key, out _);

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries)
            if (now - entry.LastFailure > forgetAfter && now >= entry.LockedUntil) _entries.TryRemove(key, out _);
        if (_entries.Count < MaxKeys) return;
        foreach (var key in _entries.OrderBy(e => e.Value.LastFailure).Take(MaxKeys / 10).Select(e => e.Key).ToArray())
            _entries.TryRemove(key, out _);
    }
}
