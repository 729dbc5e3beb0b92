/*
 * Keeps the list of routines and turns each yielded value into a wait recorded on the Routine
 * itself. Step clears the old wait, advances the iterator and stores the new wait; RunDue later
 * tests it and calls Step again once it is over. The Stop methods only set IsDone, and RunDue
 * alone takes routines off the list, so a body may start or stop routines while the list is being
 * walked. HasFrameWaits and NextWake read the same waits without running anything.
 */
using System.Collections;

namespace Brindor.Engine;

/// <summary>
/// Runs routines (C# iterators). Starting one runs it up to its first yield at once; after that it
/// resumes in the routine phase of the frame its wait ends in.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly Device _device;
    private readonly List<Routine> _running = new();

    public RoutineRunner(Device device) => _device = device;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine {name ?? "(anonymous)"} cannot start: '{owner.Name}' is inactive.");
        var routine = new Routine(owner, body, name);
        // Listed before its first step, so the Stop methods can already find it while its body
        // runs.
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// A body that stops itself still runs on to its next yield; the flag only prevents another
    /// step.
    /// </summary>
    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopNamed(Component owner, string name)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsDone = true;
    }

    public void StopDestroyedOwners()
    {
        foreach (var r in _running)
            if (r.Owner.Destroyed) r.IsDone = true;
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _running)
            if (r.Owner.GameObject == obj) r.IsDone = true;
    }

    /// <summary>True while some routine waits on a frame or a condition rather than a time.</summary>
    public bool HasFrameWaits
    {
        get
        {
            foreach (var r in _running)
                if (!r.IsDone && (r.NextFrame || r.Until != null || r.Awaiting != null)) return true;
            return false;
        }
    }

    /// <summary>
    /// The earliest timed wake in scaled time, or null when no routine waits on a clock; negative
    /// infinity marks a clock not waited on.
    /// </summary>
    public double? NextWake
    {
        get
        {
            double? best = null;
            foreach (var r in _running)
            {
                if (r.IsDone) continue;
                if (r.WakeScaled > double.NegativeInfinity && (best == null || r.WakeScaled < best)) best = r.WakeScaled;
                // With Time 10, UnscaledTime 20 and TimeScale 0.5, a wake at unscaled 23 becomes
                // 10 + 3 * 0.5 = 11.5.
                if (r.WakeUnscaled > double.NegativeInfinity)
                {
                    // Unscaled waits convert at the current scale; near enough for jumping.
                    double scaled = _device.Time.Time + (r.WakeUnscaled - _device.Time.UnscaledTime) * _device.Time.TimeScale;
                    if (best == null || scaled < best) best = scaled;
                }
            }
            return best;
        }
    }

    public void RunDue()
    {
        if (_running.Count == 0) return;
        var time = _device.Time;
        // The count is fixed first: routines started during the pass are appended, and Start has
        // already stepped them.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.Destroyed) { r.IsDone = true; continue; }
            // Start can run earlier in the same frame; without this check a yielded null could
            // resume in the frame it was made.
            if (r.ResumeNotBeforeFrame > time.FrameCount) continue;
            bool ready;
            if (r.NextFrame) ready = true;
            else if (r.Awaiting != null) ready = r.Awaiting.IsDone;
            else if (r.Until != null) ready = Check(r);
            else ready = time.Time >= r.WakeScaled && time.UnscaledTime >= r.WakeUnscaled;
            if (ready) Step(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    private bool Check(Routine r)
    {
        // A condition that throws here ends its own routine, and the pass goes on to the others.
        try { return r.Until!(); }
        catch (Exception e)
        {
            r.IsDone = true;
            _device.ReportError(e);
            return false;
        }
    }

    private void Step(Routine r)
    {
        r.NextFrame = false;
        r.Until = null;
        r.Awaiting = null;
        r.WakeScaled = r.WakeUnscaled = double.NegativeInfinity;
        // Loops while there is nothing to wait for, so a finished nested iterator or a condition
        // already met costs no frame.
        while (!r.IsDone)
        {
            var top = r.Top;
            if (top == null) { r.IsDone = true; return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.IsDone = true;
                _device.ReportError(e);
                return;
            }
            if (!moved) { r.Leave(); continue; }
            var time = _device.Time;
            switch (top.Current)
            {
                case null:
                    r.NextFrame = true;
                    r.ResumeNotBeforeFrame = time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // Yielding 0.5 at Time 2.0 gives 2.5; even zero seconds lasts until the next
                    // frame.
                    r.WakeScaled = time.Time + w.Seconds;
                    r.ResumeNotBeforeFrame = time.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.WakeUnscaled = time.UnscaledTime + w.Seconds;
                    r.ResumeNotBeforeFrame = time.FrameCount + 1;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.Until = u.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    // Stored inverted, so RunDue only has to test for true.
                    r.Until = () => !w.Condition();
                    return;
                case Routine other:
                    // IsDone is also set by a stop or an exception, so the waiter goes on then
                    // too.
                    if (other.IsDone) continue;
                    r.Awaiting = other;
                    return;
                case IEnumerator nested:
                    r.Enter(nested);
                    continue;
                default:
                    r.NextFrame = true;
                    r.ResumeNotBeforeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }
}
