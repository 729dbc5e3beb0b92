/*
 * Plays timed states by calling their sampler with a position computed from the device clock, so
 * no progress is accumulated between frames. Play poses the object at 0 at once and registers the
 * animator with the device's AnimatorRunner, whose Step drives it each frame until it ends, is
 * stopped or is destroyed. The runner also reports when the next end is due.
 */
namespace Brindor.Engine;

/// <summary>
/// Named animation states defined in code: each has a duration, an optional sampler that poses the
/// object at normalised time 0..1, and an optional end callback. Play(name) starts a state.
/// </summary>
public sealed class Animator : Component
{
    private sealed record State(string Name, float Duration, Action<float>? Sample, Action? OnEnd, bool Loop);

    private readonly Dictionary<string, State> _states = new();
    private State? _current;
    private double _startedAt;
    private bool _ended;

    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current != null && !_ended;
    public float Speed { get; set; } = 1f;

    public Animator AddState(string name, float duration, Action<float>? sample = null, Action? onEnd = null, bool loop = false)
    {
        _states[name] = new State(name, Math.Max(0, duration), sample, onEnd, loop);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
            throw new ArgumentException($"Animator on '{Name}' has no state '{name}'.", nameof(name));
        _current = state;
        _startedAt = Device.Time.Time;
        _ended = false;
        state.Sample?.Invoke(0);
        Device.Animators.Track(this);
    }

    public void Stop() => _ended = true;

    /// <summary>Normalised time of the current state (beyond 1 once a non-looping state ended).</summary>
    public double NormalizedTime =>
        _current == null || _current.Duration <= 0 ? 1 : (Device.Time.Time - _startedAt) * Speed / _current.Duration;

    /// <summary>
    /// Device time at which the state ends, or null when no end is due: started at 2 with duration
    /// 3 and Speed 2, it ends at 3.5. The floor on Speed keeps a zero or negative speed from
    /// dividing by zero or giving an end in the past.
    /// </summary>
    internal double? EndTime => _current == null || _ended || _current.Loop ? null : _startedAt + _current.Duration / Math.Max(Speed, 1e-6f);

    internal void Step()
    {
        // A disabled animator is skipped but stays tracked, and the clock runs on, so it resumes
        // further along.
        if (_current == null || _ended || Destroyed || !IsActiveAndEnabled) return;
        var state = _current;
        double t = NormalizedTime;
        if (state.Loop)
        {
            // Keeps only the fraction, so 2.25 loops sample at 0.25.
            state.Sample?.Invoke((float)(t - Math.Floor(t)));
            return;
        }
        if (t >= 1)
        {
            // Set before the callbacks so that OnEnd can call Play, which clears it again, and so
            // that a throwing callback is not run again next frame.
            _ended = true;
            state.Sample?.Invoke(1);
            state.OnEnd?.Invoke();
            return;
        }
        state.Sample?.Invoke((float)t);
    }
}

internal sealed class AnimatorRunner
{
    private readonly List<Animator> _tracked = new();

    public void Track(Animator a)
    {
        if (!_tracked.Contains(a)) _tracked.Add(a);
    }

    public bool AnyPlaying => _tracked.Any(a => a.IsPlaying && !a.Destroyed && a.IsActiveAndEnabled);

    public bool HasEndlessLoops => _tracked.Any(a => a.IsPlaying && !a.Destroyed && a.IsActiveAndEnabled && a.EndTime == null);

    public double? NextEnd
    {
        get
        {
            double? best = null;
            foreach (var a in _tracked)
                if (a.IsPlaying && !a.Destroyed && a.IsActiveAndEnabled && a.EndTime is double e && (best == null || e < best)) best = e;
            return best;
        }
    }

    public void Step(Device device)
    {
        if (_tracked.Count == 0) return;
        // Fixed up front: animators newly tracked by a callback during this pass are first stepped
        // next frame.
        int n = _tracked.Count;
        bool anyIdle = false;
        for (int i = 0; i < n; i++)
        {
            var a = _tracked[i];
            try { a.Step(); }
            catch (Exception e) { device.ReportGameError(e); }
            anyIdle |= a.Destroyed || !a.IsPlaying;
        }
        if (anyIdle || _tracked.Count != n) _tracked.RemoveAll(static a => a.Destroyed || !a.IsPlaying);
    }
}
