using System.Diagnostics;

namespace Brindor.Engine;

/// <summary>
/// Steps several headless devices in turn with the same frame length, so their virtual clocks stay
/// together: the shortest step any of them needs is the step all of them take.
/// </summary>
public sealed class LockstepRunner
{
    private readonly List<HeadlessHost> _hosts = new();

    public LockstepRunner(params HeadlessHost[] hosts) => _hosts.AddRange(hosts);

    public IReadOnlyList<HeadlessHost> Hosts => _hosts;

    public void Add(HeadlessHost host) => _hosts.Add(host);

    public void Step()
    {
        double step = _hosts.Min(h => h.NextStepLength());
        foreach (var h in _hosts) h.Step(step);
    }

    public void RunFor(double seconds)
    {
        double elapsed = 0;
        while (elapsed < seconds - 1e-9)
        {
            double step = Math.Min(_hosts.Min(h => h.NextStepLength()), seconds - elapsed);
            foreach (var h in _hosts) h.Step(step);
            elapsed += step;
        }
    }

    public void RunUntil(Func<bool> condition, double virtualSeconds = 300, double realSeconds = 60, string? what = null)
    {
        double elapsed = 0;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (elapsed >= virtualSeconds)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {virtualSeconds} s of device time.");
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {realSeconds} s of real time.");
            double step = _hosts.Min(h => h.NextStepLength());
            if (_hosts.All(h => step == h.IdleStep)) Thread.Sleep(1);
            foreach (var h in _hosts) h.Step(step);
            elapsed += step;
        }
    }
}
