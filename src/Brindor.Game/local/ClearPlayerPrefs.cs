using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>Erases every key of the device's key/value store.</summary>
public sealed class ClearPlayerPrefs : Component
{
    public void clear() => Device.Store.DeleteAll();
}
