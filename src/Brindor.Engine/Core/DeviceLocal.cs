namespace Brindor.Engine;

/// <summary>
/// A value that is "process-wide" to the game but belongs to one device, so several devices can run side by
/// side in one test process. Reads and writes go to the slot of <see cref="Device.Current"/>.
/// </summary>
public sealed class DeviceLocal<T>
{
    private static int _nextSlot;
    private readonly int _slot;
    private readonly Func<T> _initial;

    public DeviceLocal(Func<T> initial)
    {
        _initial = initial;
        _slot = Interlocked.Increment(ref _nextSlot) - 1;
    }

    public DeviceLocal(T initial) : this(() => initial) { }

    public T Value
    {
        get => Get(Device.Current);
        set => Set(Device.Current, value);
    }

    public T Get(Device device)
    {
        ref object? cell = ref device.Slot(_slot);
        if (cell is Box box) return box.Value;
        var created = new Box { Value = _initial() };
        cell = created;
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
