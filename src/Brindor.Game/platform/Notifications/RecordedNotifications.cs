using Brindor.Engine;

namespace Brindor.Game.Platform.Notifications;

/// <summary>
/// Notifications of a device without a desktop: kept in memory, so tests and headless runs can see what is
/// scheduled, what was cancelled and what was cleared.
/// </summary>
public sealed class RecordedNotifications : ILocalNotifications
{
    public sealed record Scheduled(int Identifier, long DelayMs, string Title, string Message, Color Background,
        bool Sound, bool Vibration, bool Lights, string LargeIcon);

    private readonly Dictionary<int, Scheduled> _pending = new();
    private readonly List<int> _cancelled = new();

    public IReadOnlyCollection<Scheduled> Pending => _pending.Values;
    public IReadOnlyList<int> Cancelled => _cancelled;
    public int Clears { get; private set; }

    public bool IsPending(int identifier) => _pending.ContainsKey(identifier);

    public int Schedule(int identifier, long delayMs, string title, string message, Color background,
        bool sound, bool vibration, bool lights, string largeIcon)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delayMs);
        _pending[identifier] = new Scheduled(identifier, delayMs, title, message, background, sound, vibration, lights, largeIcon);
        return identifier;
    }

    public void Cancel(int identifier)
    {
        _pending.Remove(identifier);
        _cancelled.Add(identifier);
    }

    public void Clear() => Clears++;
}
