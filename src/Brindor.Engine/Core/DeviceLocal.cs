namespace Brindor.Engine;

/// <summary>
/// A value that is "process-wide" to the game but belongs to one device, so several devices can run side by
/// side in one test process. Reads and writes go to the slot of <see cref="Device.Current"/>.
/// </summary>
public sealed class DeviceLocal<T>
{
    private readonly int _slot;
    private readonly Func<T> _initial;

    public DeviceLocal(Func<T> initial)
    {
        _initial = initial;
        _slot = DeviceLocalSlots.Next();
    }

    public DeviceLocal(T initial) : this(() => initial) { }

    public T Value
    {
        get => Get(Device.Current);
        set => Set(Device.Current, value);
    }

    public T Get(Device device)
    {
        if (device.Slot(_slot) is Box box) return box.Value;
        var created = new Box { Value = _initial() };
        // Taken again: the initial value may have touched other slots and grown the device's table.
        device.Slot(_slot) = created;
        return created.Value;
    }

    public void Set(Device device, T value)
    {
        ref object? cell = ref device.Slot(_slot);
        if (cell is Box box) box.Value = value;
        else cell = new Box { Value = value };
    }

    private sealed class Box
    {
        public T Value = default!;
    }
}

/// <summary>
/// Hands out slot numbers for every <see cref="DeviceLocal{T}"/> whatever its T: a counter inside the generic
/// class would be one per T, and slots of different value types would share a cell.
/// </summary>
internal static class DeviceLocalSlots
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next) - 1;
}
