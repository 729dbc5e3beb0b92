namespace Brindor.Services.Realtime;

/// <summary>
/// Bounds what one connection may owe its reader. Sends that complete at once cost nothing; sends that wait
/// for the socket are counted, and a reader that lets more than the limit pile up is cut off rather than
/// letting its backlog grow in the server's memory.
/// </summary>
public sealed class OutboundGuard
{
    private readonly int _limit;
    private readonly Action _cutOff;
    private int _pending;
    private int _cut;

    public OutboundGuard(int limit, Action cutOff)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit));
        _limit = limit;
        _cutOff = cutOff;
    }

    public int Pending => Volatile.Read(ref _pending);
    public bool IsCutOff => Volatile.Read(ref _cut) != 0;
    /// <summary>False once the reader was cut off: send it nothing more, or its backlog keeps growing until the connection is gone.</summary>
    public bool IsOpen => Volatile.Read(ref _cut) == 0;

    public void Track(Task send)
    {
        if (send.IsCompletedSuccessfully) return;
        if (send.IsCompleted)
        {
            _ = send.Exception; // the connection is going away; its own close reports it
            return;
        }
        if (Interlocked.Increment(ref _pending) > _limit && Interlocked.Exchange(ref _cut, 1) == 0) _cutOff();
        send.ContinueWith(static (t, state) =>
        {
            _ = t.Exception;
            Interlocked.Decrement(ref ((OutboundGuard)state!)._pending);
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
