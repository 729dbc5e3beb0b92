namespace Brindor.Engine;

/// <summary>Calls scheduled by method name (Invoke / InvokeRepeating / CancelInvoke), due on scaled time.</summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
    }

    private readonly Device _device;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _order;

    public Scheduler(Device device) => _device = device;

    public int Count => _entries.Count(e => !e.Cancelled);

    public void Invoke(Component owner, string method, float delay, float rate)
    {
        if (owner.Traits.Method(method) == null)
            throw new MissingMethodException(owner.GetType().Name, method);
        _entries.Add(new Entry { Owner = owner, Method = method, Due = _device.Time.Time + Math.Max(0, delay), Rate = rate, Order = _order++ });
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Component owner, string method) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && e.Method == method);

    public double? NextDue
    {
        get
        {
            double? best = null;
            foreach (var e in _entries)
                if (!e.Cancelled && (best == null || e.Due < best)) best = e.Due;
            return best;
        }
    }

    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _device.Time.Time;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        if (_due.Count > 0)
        {
            if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            // Calls scheduled by these calls land in _entries and wait for the next frame.
            for (int i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Cancelled) continue;
                if (e.Rate > 0) e.Due += e.Rate;
                else e.Cancelled = true;
                if (e.Owner.Destroyed) { e.Cancelled = true; continue; }
                try { e.Owner.TryCall(e.Method); }
                catch (Exception ex)
                {
                    _device.ReportError(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
                }
            }
            _due.Clear();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
