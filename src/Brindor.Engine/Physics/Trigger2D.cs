using System.Numerics;

namespace Brindor.Engine;

public enum TriggerShape { Box, Circle }

/// <summary>
/// A 2D trigger area on an object. Both objects' components hear OnTriggerEnter2D once when two areas
/// start to overlap, and OnTriggerExit2D when they part. Areas that only wait to be touched (board
/// squares) set <see cref="Watches"/> false so they are not tested against each other.
/// </summary>
public sealed class Trigger2D : Component
{
    public TriggerShape Shape { get; set; } = TriggerShape.Box;
    /// <summary>Box size in the object's units; zero means the object's own rectangle.</summary>
    public Vector2 BoxSize { get; set; }
    /// <summary>Circle radius in the object's units; zero means half the smaller side of its rectangle.</summary>
    public float Radius { get; set; }
    public bool Watches { get; set; } = true;

    internal (Vector2 Center, Vector2 Half, float Radius) WorldShape()
    {
        var (min, size) = GameObject.WorldRect;
        Vector2 center = GameObject.Position;
        Vector2 scale = GameObject.WorldScale;
        if (Shape == TriggerShape.Circle)
        {
            float r = Radius > 0 ? Radius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) : MathF.Min(size.X, size.Y) / 2;
            return (center, Vector2.Zero, r);
        }
        Vector2 half = BoxSize != Vector2.Zero ? BoxSize * Vector2.Abs(scale) / 2 : Vector2.Abs(size) / 2;
        Vector2 boxCenter = BoxSize != Vector2.Zero ? center : min + size / 2;
        return (boxCenter, half, 0);
    }

    internal static bool Overlap(Trigger2D a, Trigger2D b)
    {
        var sa = a.WorldShape();
        var sb = b.WorldShape();
        if (a.Shape == TriggerShape.Circle && b.Shape == TriggerShape.Circle)
            return Vector2.DistanceSquared(sa.Center, sb.Center) < (sa.Radius + sb.Radius) * (sa.Radius + sb.Radius);
        if (a.Shape == TriggerShape.Box && b.Shape == TriggerShape.Box)
            return MathF.Abs(sa.Center.X - sb.Center.X) < sa.Half.X + sb.Half.X && MathF.Abs(sa.Center.Y - sb.Center.Y) < sa.Half.Y + sb.Half.Y;
        var (circle, box) = a.Shape == TriggerShape.Circle ? (sa, sb) : (sb, sa);
        Vector2 nearest = Vector2.Clamp(circle.Center, box.Center - box.Half, box.Center + box.Half);
        return Vector2.DistanceSquared(nearest, circle.Center) < circle.Radius * circle.Radius;
    }
}

/// <summary>Finds trigger areas that began or stopped overlapping; runs after the tweens of each frame.</summary>
internal sealed class TriggerWorld
{
    private readonly Device _device;
    private readonly List<Trigger2D> _all = new();
    private readonly HashSet<(Trigger2D, Trigger2D)> _touching = new();

    public TriggerWorld(Device device) => _device = device;

    public void Register(Trigger2D t) => _all.Add(t);

    public void Unregister(Trigger2D t)
    {
        _all.Remove(t);
        _touching.RemoveWhere(p => p.Item1 == t || p.Item2 == t);
    }

    public void Step()
    {
        // By index: an enter handler may add or remove areas, which then count from the next frame.
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Watches) CheckTrigger(_all[i]);
    }

    /// <summary>Tests one object's areas now, where it stands (used while a walk passes its points).</summary>
    public void CheckObject(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Trigger2D t && t.Watches) CheckTrigger(t);
    }

    private void CheckTrigger(Trigger2D t)
    {
        if (!t.IsActiveAndEnabled) return;
        for (int i = 0; i < _all.Count; i++)
        {
            var other = _all[i];
            if (other == t || other.GameObject == t.GameObject) continue;
            var key = Key(t, other);
            bool live = other.IsActiveAndEnabled && Trigger2D.Overlap(t, other);
            bool was = _touching.Contains(key);
            if (live && !was)
            {
                _touching.Add(key);
                Notify(t.GameObject, other, enter: true);
                Notify(other.GameObject, t, enter: true);
            }
            else if (!live && was)
            {
                _touching.Remove(key);
                Notify(t.GameObject, other, enter: false);
                Notify(other.GameObject, t, enter: false);
            }
        }
    }

    private static (Trigger2D, Trigger2D) Key(Trigger2D a, Trigger2D b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    private void Notify(SceneObject obj, Trigger2D other, bool enter)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.Destroyed || !c.Traits.HasTrigger || !c.IsActiveAndEnabled) continue;
            if (enter) _device.Guard(c, x => x.OnTriggerEnter2D(other));
            else _device.Guard(c, x => x.OnTriggerExit2D(other));
        }
    }
}
