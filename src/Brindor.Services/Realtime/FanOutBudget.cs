namespace Brindor.Services.Realtime;

/// <summary>
/// What one member's own messages still owe the other members' sockets: each copy of its event that waits on a
/// reader's socket is charged to the member who sent it, and past the budget the sender's next call waits
/// until the readers have caught up. A member who floods its room is held back, rather than the readers who
/// fall behind because of it being cut off as slow; a reader that reads nothing is still cut off by its own bound.
/// </summary>
public sealed class FanOutBudget
{
    private readonly object _gate = new();
    private readonly int _budget;
    private int _owed;
    private TaskCompletionSource? _waiting;

    public FanOutBudget(int budget)
    {
        if (budget < 1) throw new ArgumentOutOfRangeException(nameof(budget));
        _budget = budget;
    }

    public int Owed
    {
        get { lock (_gate) return _owed; }
    }

    /// <summary>Charges a write to a reader while it waits on the socket; one that completed at once costs nothing.</summary>
    public void Charge(Task write)
    {
        if (write.IsCompleted) return;
        lock (_gate) _owed++;
        write.ContinueWith(static (t, state) =>
        {
            _ = t.Exception; // the reader's connection reports its own failure
            ((FanOutBudget)state!).Release();
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes once this member owes less than its budget.</summary>
    public Task BelowBudgetAsync(CancellationToken cancellation)
    {
        lock (_gate)
        {
            if (_owed < _budget) return Task.CompletedTask;
            _waiting ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _waiting.Task.WaitAsync(cancellation);
        }
    }

    private void Release()
    {
        TaskCompletionSource? wake = null;
        lock (_gate)
        {
            _owed--;
            if (_owed < _budget)
            {
                wake = _waiting;
                _waiting = null;
            }
        }
        wake?.TrySetResult();
    }
}
