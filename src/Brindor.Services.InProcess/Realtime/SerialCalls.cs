namespace Brindor.Services.InProcess.Realtime;

/// <summary>
/// Runs one connection's calls one after another, off the caller's thread, as a hub runs the invocations of
/// one connection: a player's events reach the core in the order they were made.
/// </summary>
internal sealed class SerialCalls
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public Task<T> Run<T>(Func<T> call)
    {
        lock (_gate)
        {
            var next = _tail.ContinueWith(_ => call(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = next;
            return next;
        }
    }

    public Task Run(Action call) => Run(() => { call(); return 0; });
}
