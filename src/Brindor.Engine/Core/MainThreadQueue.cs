using System.Collections.Concurrent;

namespace Brindor.Engine;

/// <summary>
/// Work handed to a device from other threads (network and service callbacks). The device drains it once
/// per frame, after input and before scheduled calls, so game code only ever runs on its own frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
        Interlocked.Increment(ref _count);
    }

    public bool HasPending => Volatile.Read(ref _count) > 0;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int n = Volatile.Read(ref _count);
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _count);
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
