/*
 * Keeps the latest log entries in a fixed ring, stamped with the time from Now, and passes each
 * one to Sink. Writers and readers lock the ring, so Entries hands back a consistent copy, which
 * Lines, Count and Contains then search.
 */
namespace Brindor.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(double Time, LogLevel Level, string Message);

/// <summary>The engine's diagnostic log. Players never see it; tests read the recent lines.</summary>
public sealed class DeviceLog
{
    private readonly LogEntry[] _ring;
    private int _next;
    private long _total;

    public DeviceLog(int capacity = 4096) => _ring = new LogEntry[capacity];

    /// <summary>Also written somewhere outside (console, file); set by the host.</summary>
    public Action<LogEntry>? Sink { get; set; }

    internal Func<double> Now { get; set; } = () => 0;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(Now(), level, message);
        lock (_ring)
        {
            _ring[_next] = entry;
            _next = (_next + 1) % _ring.Length;
            _total++;
        }
        // Called after the lock is released, so a slow sink does not hold up other threads' writes
        // or reads.
        Sink?.Invoke(entry);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_ring)
            {
                int count = (int)Math.Min(_total, _ring.Length);
                var list = new List<LogEntry>(count);
                // Once the ring has wrapped, _next is the oldest entry: with capacity 4 and 6
                // writes it is 2, giving the order 2, 3, 0, 1.
                int start = _total > _ring.Length ? _next : 0;
                for (int i = 0; i < count; i++) list.Add(_ring[(start + i) % _ring.Length]);
                return list;
            }
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Message);

    public int Count(string message) => Entries.Count(e => e.Message == message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        // Resetting the counters is enough, as Entries reads no more than _total entries.
        lock (_ring) { _next = 0; _total = 0; }
    }
}
