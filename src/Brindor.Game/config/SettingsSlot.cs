using Brindor.Engine;

namespace Brindor.Game.Config;

/// <summary>
/// Settings read once for the whole program, which one device may replace with its own (tests running
/// several devices side by side). Outside a device frame the program's settings are in force.
/// </summary>
public sealed class SettingsSlot<T> where T : class
{
    private T _program;
    private readonly DeviceLocal<T?> _device = new((T?)null);

    public SettingsSlot(T defaults) => _program = defaults;

    public T Current
    {
        get
        {
            var device = Device.CurrentOrNull;
            return device is null ? _program : _device.Get(device) ?? _program;
        }
    }

    public T SetForProgram(T settings) => _program = settings ?? throw new ArgumentNullException(nameof(settings));

    public void SetForDevice(Device device, T settings)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device.Set(device, settings ?? throw new ArgumentNullException(nameof(settings)));
    }
}
