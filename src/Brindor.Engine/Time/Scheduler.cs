namespace Brindor.Engine;

/// <summary>
/// Calls scheduled by method name (Invoke / InvokeRepeating / CancelInvoke), due on scaled time. Entries
/// wait in a queue ordered by due time (then by scheduling order), so a frame only looks at what is due.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public required Action<Component> Call;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
    }

    private readonly Device _device;
    private readonly PriorityQueue<Entry, (double Due, long Order)> _queue = new();
    // The same entries, for cancelling and asking by name; dead ones are swept out now and then.
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private int _dead;
    private long _order;

    public Scheduler(Device device) => _device = device;

    public int Count => _entries.Count - _dead;

    public void Invoke(Component owner, string method, float delay, float rate)
    {
        var call = owner.Traits.Invoker(method) ?? throw new MissingMethodException(owner.GetType().Name, method);
        var entry = new Entry { Owner = owner, Method = method, Call = call, Due = _device.Time.Time + Math.Max(0, delay), Rate = rate, Order = _order++ };
        _entries.Add(entry);
        _queue.Enqueue(entry, (entry.Due, entry.Order));
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) Kill(e);
        Sweep();
    }

    public bool IsPending(Component owner, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    public double? NextDue
    {
        get
        {
            while (_queue.TryPeek(out var head, out _) && head.Cancelled) _queue.Dequeue();
            return _queue.TryPeek(out var next, out _) ? next.Due : null;
        }
    }

    public void RunDue()
    {
        if (_queue.Count == 0) return;
        double now = _device.Time.Time;
        // Take everything due first: calls these calls schedule wait for the next frame.
        _due.Clear();
        while (_queue.TryPeek(out var head, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (!head.Cancelled) _due.Add(head);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Cancelled) continue;
            if (e.Owner.Destroyed) { Kill(e); continue; }
            if (e.Rate > 0)
            {
                e.Due += e.Rate;
                _queue.Enqueue(e, (e.Due, e.Order));
            }
            else Kill(e);
            try { e.Call(e.Owner); }
            catch (Exception ex)
            {
                _device.ReportError(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }
        _due.Clear();
        Sweep();
    }

    private void Kill(Entry e)
    {
        e.Cancelled = true;
        _dead++;
    }

    private void Sweep()
    {
        if (_dead < 32 || _dead < _entries.Count / 2) return;
        _entries.RemoveAll(static e => e.Cancelled);
        _dead = 0;
    }
}
