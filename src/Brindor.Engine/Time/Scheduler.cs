namespace Brindor.Engine;

/// <summary>
/// Calls scheduled by method name (Invoke / InvokeRepeating / CancelInvoke), due on scaled time. Entries
/// wait in a queue ordered by due time (then by scheduling order), so a frame only looks at what is due.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Method = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
        // Where the entry still is; it goes back to the pool only once it is in none of them.
        public bool InQueue, InList, InDue;
    }

    private readonly Device _device;
    private readonly PriorityQueue<Entry, (double Due, long Order)> _queue = new();
    // The same entries, for cancelling and asking by name; dead ones are swept out now and then.
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    // Finished entries, reused: the match schedules a call every few frames.
    private readonly Stack<Entry> _free = new();
    private int _dead;
    private long _order;

    public Scheduler(Device device) => _device = device;

    public int Count => _entries.Count - _dead;

    public void Invoke(Component owner, string method, float delay, float rate)
    {
        var call = owner.Traits.Invoker(method) ?? throw new MissingMethodException(owner.GetType().Name, method);
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Method = method;
        entry.Call = call;
        entry.Due = _device.Time.Time + Math.Max(0, delay);
        entry.Rate = rate;
        entry.Order = _order++;
        entry.Cancelled = false;
        entry.InList = entry.InQueue = true;
        _entries.Add(entry);
        _queue.Enqueue(entry, (entry.Due, entry.Order));
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) Kill(e);
        Sweep();
    }

    /// <summary>Cancels every call whose component has been destroyed (one pass for a whole destroyed batch).</summary>
    public void CancelDestroyedOwners()
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner.Destroyed) Kill(e);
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
            while (_queue.TryPeek(out var head, out _) && head.Cancelled)
            {
                _queue.Dequeue();
                head.InQueue = false;
                Release(head);
            }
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
            head.InQueue = false;
            if (head.Cancelled) Release(head);
            else
            {
                head.InDue = true;
                _due.Add(head);
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Cancelled) continue;
            if (e.Owner.Destroyed) { Kill(e); continue; }
            if (e.Rate > 0)
            {
                e.Due += e.Rate;
                e.InQueue = true;
                _queue.Enqueue(e, (e.Due, e.Order));
            }
            else Kill(e);
            var owner = e.Owner;
            var call = e.Call;
            try { call(owner); }
            catch (Exception ex)
            {
                _device.ReportError(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            _due[i].InDue = false;
            Release(_due[i]);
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
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.InList = false;
            Release(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        _dead = 0;
    }

    private void Release(Entry e)
    {
        if (!e.Cancelled || e.InQueue || e.InList || e.InDue) return;
        e.Owner = null!;
        e.Call = null!;
        _free.Push(e);
    }
}
