namespace Brindor.Engine;

/// <summary>The calendar time of the device (local and UTC). Virtual in tests.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the one place the engine reads the machine's calendar clock
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>Starts at a fixed moment and moves with the device's unscaled clock.</summary>
public sealed class VirtualWallClock : IWallClock
{
    private readonly DeviceTime _time;
    private DateTime _startUtc;
    private readonly TimeSpan _utcOffset;

    public VirtualWallClock(DeviceTime time, DateTime startUtc, TimeSpan? utcOffset = null)
    {
        _time = time;
        _startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        _utcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow => _startUtc.AddSeconds(_time.UnscaledTime);
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + _utcOffset, DateTimeKind.Local);

    /// <summary>Moves the calendar without moving the frame clock (a device left closed for a while).</summary>
    public void Skip(TimeSpan span) => _startUtc += span;
}
