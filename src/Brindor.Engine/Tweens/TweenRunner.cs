/*
 * Creates the device's tweens and advances them together. The public factory methods reach Add,
 * which stamps the device time and puts the tween in the active list; the object's values change
 * only when Step next runs. Step reads the clock once, steps the tweens in the order they were
 * added, then drops the finished ones. Killing only marks a tween, so it can stay in the list
 * until the end of a Step, which is why the queries here test IsDone.
 */
using System.Numerics;

namespace Brindor.Engine;

/// <summary>The device's tweens: values, moves to a point and walks along a path, by time or by speed.</summary>
public sealed class TweenRunner
{
    private readonly Device _device;
    private readonly List<Tween> _active = new();

    internal TweenRunner(Device device) => _device = device;

    public int ActiveCount => _active.Count(t => !t.IsDone);
    public bool AnyActive => _active.Any(t => !t.IsDone);

    /// <summary>The soonest end of a running tween that stops by itself.</summary>
    public double? NextEnd
    {
        get
        {
            double? best = null;
            // Looping tweens have an EndTime too, but they run past it, so they are left out.
            foreach (var t in _active)
                if (!t.IsDone && t.Loop == LoopType.None && (best == null || t.EndTime < best)) best = t.EndTime;
            return best;
        }
    }

    public bool HasEndlessLoops => _active.Any(t => !t.IsDone && t.Loop != LoopType.None);

    public Tween Value(float from, float to, float seconds, Ease ease, Action<float> onUpdate, SceneObject? owner = null, LoopType loop = LoopType.None) =>
        Add(seconds, ease, loop, e => onUpdate(from + (to - from) * e), owner);

    public Tween Value(Vector2 from, Vector2 to, float seconds, Ease ease, Action<Vector2> onUpdate, SceneObject? owner = null, LoopType loop = LoopType.None) =>
        Add(seconds, ease, loop, e => onUpdate(from + (to - from) * e), owner);

    public Tween MoveTo(SceneObject obj, Vector2 target, TweenTiming timing, Ease ease, Action? onComplete = null)
    {
        // The start is captured once and each step writes a position computed from it, so a
        // position set by other code during the move is overwritten at the next step. Elastic goes
        // past the target before settling.
        Vector2 from = obj.Position;
        var tween = Add(timing.DurationFor(Vector2.Distance(from, target)), ease, LoopType.None,
            e => obj.Position = from + (target - from) * e, obj);
        if (onComplete != null) tween.OnComplete += onComplete;
        return tween;
    }

    public Tween ScaleTo(SceneObject obj, Vector2 target, float seconds, Ease ease, Action? onComplete = null)
    {
        Vector2 from = obj.LocalScale;
        var tween = Add(seconds, ease, LoopType.None, e => obj.LocalScale = from + (target - from) * e, obj);
        if (onComplete != null) tween.OnComplete += onComplete;
        return tween;
    }

    /// <summary>
    /// Walks from where the object stands through every point in order. Each point passed is visited on
    /// the way, also when a frame covers several, so trigger areas see every square the walk crosses.
    /// </summary>
    public Tween MoveAlongPath(SceneObject obj, IReadOnlyList<Vector2> points, TweenTiming timing, Ease ease, Action? onComplete = null)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        // The object's own position becomes node 0, and cumulative holds the distance walked up to
        // each node. From (0,0) through (3,0) and (3,4) it is 0, 3, 7.
        var nodes = new Vector2[points.Count + 1];
        nodes[0] = obj.Position;
        for (int i = 0; i < points.Count; i++) nodes[i + 1] = points[i];
        var cumulative = new float[nodes.Length];
        for (int i = 1; i < nodes.Length; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(nodes[i - 1], nodes[i]);
        float length = cumulative[^1];

        Vector2 At(float eased)
        {
            if (length <= 0) return nodes[^1];
            // The clamp keeps d within the table, so an elastic overshoot waits at the last node
            // instead of leaving the path.
            float d = Math.Clamp(eased, 0f, 1f) * length;
            int i = Array.BinarySearch(cumulative, d);
            if (i >= 0) return nodes[i];
            // A miss gives the complement of the first larger entry. With 0, 3, 7 and d = 5 that
            // is index 2, so the object is (5 - 3) / 4 = 0.5 along the last segment, at (3,2).
            i = ~i;
            float seg = cumulative[i] - cumulative[i - 1];
            float f = seg <= 0 ? 1 : (d - cumulative[i - 1]) / seg;
            return nodes[i - 1] + (nodes[i] - nodes[i - 1]) * f;
        }

        int NodeIndexAt(float eased)
        {
            if (length <= 0) return nodes.Length - 1;
            float d = Math.Clamp(eased, 0f, 1f) * length;
            int i = Array.BinarySearch(cumulative, d);
            // The last node already reached: for d = 5 in 0, 3, 7 this is node 1.
            return i >= 0 ? i : ~i - 1;
        }

        var tween = Add(timing.DurationFor(length), ease, LoopType.None, e => obj.Position = At(e), obj);
        // Tween.Step calls this before it applies the new position, so the object stops at each
        // passed node for a physics check and then lands where the frame puts it. Node a is left
        // out and node b included: going from 0 to 2 checks nodes 1 and 2. Elastic can run
        // backwards, hence the negative step.
        tween.Sweep = (fromLinear, toLinear) =>
        {
            int a = NodeIndexAt(Easing.Apply(ease, (float)fromLinear));
            int b = NodeIndexAt(Easing.Apply(ease, (float)toLinear));
            if (a == b) return;
            int step = b > a ? 1 : -1;
            for (int i = a + step; i != b + step; i += step)
            {
                obj.Position = nodes[i];
                _device.Physics.CheckObject(obj);
            }
        };
        if (onComplete != null) tween.OnComplete += onComplete;
        return tween;
    }

    /// <summary>A move in the caller's own words, ending with a named call on the target object.</summary>
    public Tween Move(SceneObject obj, MoveArgs args)
    {
        Ease ease = Easing.Parse(args.EaseType);
        // A missing, zero or negative speed falls back to the time.
        TweenTiming timing = args.Speed is float s && s > 0 ? TweenTiming.BySpeed(s) : TweenTiming.ByTime(args.Time);
        Action? complete = null;
        if (args.OnComplete is string method)
        {
            var target = args.OnCompleteTarget ?? obj;
            complete = () => target.SendMessage(method);
        }
        // A path wins over a position, and an empty path counts as none. A single position is
        // walked as a one-point path, so its end also gets the physics check.
        if (args.Path is { Length: > 0 } path) return MoveAlongPath(obj, path, timing, ease, complete);
        if (args.Position is Vector2 p) return MoveAlongPath(obj, new[] { p }, timing, ease, complete);
        throw new ArgumentException("A move needs a path or a position.");
    }

    public void KillFor(SceneObject obj)
    {
        foreach (var t in _active)
            if (t.Target == obj) t.Kill();
    }

    internal void KillForDestroyed()
    {
        foreach (var t in _active)
            if (t.Target is { IsDestroyed: true }) t.Kill();
    }

    private Tween Add(double seconds, Ease ease, LoopType loop, Action<float> apply, SceneObject? target)
    {
        var tween = new Tween(_device.Time.Time, seconds, ease, loop, apply, target);
        _active.Add(tween);
        return tween;
    }

    internal void Step()
    {
        if (_active.Count == 0) return;
        double now = _device.Time.Time;
        // Callbacks may add tweens while this loop runs. The count taken here leaves those for the
        // next Step, and indexing tolerates the growing list where a foreach would throw.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            // A callback earlier in this pass may have killed it.
            if (t.IsDone) continue;
            try { t.Step(now); }
            catch (Exception e)
            {
                // A tween whose callback throws is killed, so it does not throw again every frame,
                // and the others still get their step.
                t.Kill();
                _device.ReportError(e);
            }
        }
        _active.RemoveAll(t => t.IsDone);
    }
}
